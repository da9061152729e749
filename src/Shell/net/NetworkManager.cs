using Engine;

namespace Network;

/// <summary>
/// Queues what the socket completions report and dispatches it on the main thread, by
/// each packet's <c>cmd</c>, to the handler registered under that name.
/// </summary>
public class NetworkManager
{
    public delegate void ReceiveHandler(csNetPacket packet);

    protected readonly Dictionary<string, ReceiveHandler> handlers = new();
    protected readonly Dictionary<string, ReceiveHandler> debugHandlers = new();
    protected readonly Queue<csNetPacket> packetQueue = new();
    readonly object _queueLock = new();

    /// <summary>Event packets, reused once dispatched; each is cleared before it goes back.</summary>
    public readonly ObjectPool<csNetPacket> objPool = new(32, () => new csNetPacket(withFrameBuffer: false));

#pragma warning disable CS0169
    // The library starts no thread of its own; completions run on the platform's I/O threads.
    Thread? thread;
#pragma warning restore CS0169

    public void AddHandler(string msgid, ReceiveHandler handler) => handlers[msgid] = handler;

    public void AddDebugHandler(string msgid, ReceiveHandler debughandler)
    {
        if (debugHandlers.ContainsKey(msgid)) throw new ArgumentException("debug handler already registered: " + msgid, nameof(msgid));
        debugHandlers.Add(msgid, debughandler);
    }

    volatile bool _detached;

    /// <summary>Queues a packet; called from socket completion threads. A detached connection drops it.</summary>
    public void AddPacket(csNetPacket packet)
    {
        if (_detached) { ReturnPacket(packet); return; }
        lock (_queueLock) packetQueue.Enqueue(packet);
    }

    /// <summary>Nothing dispatches this connection any more: what it receives is dropped, not queued.</summary>
    internal void Detach()
    {
        _detached = true;
        ClearQueue();
    }

    public csNetPacket? GetPacket()
    {
        lock (_queueLock) return packetQueue.Count > 0 ? packetQueue.Dequeue() : null;
    }

    public int QueuedPackets { get { lock (_queueLock) return packetQueue.Count; } }

    /// <summary>Drops every queued packet (the connection has been closed).</summary>
    protected void ClearQueue()
    {
        lock (_queueLock)
        {
            while (packetQueue.Count > 0) ReturnPacket(packetQueue.Dequeue());
        }
    }

    /// <summary>True once the connection is closed: nothing more is dispatched.</summary>
    protected virtual bool StopDispatch => false;

    /// <summary>
    /// Main thread, every frame: dispatches the packets queued before this call, oldest
    /// first. A handler that closes the connection stops the dispatch of the rest.
    /// </summary>
    public void Update()
    {
        int count = QueuedPackets;
        if (count == 0) return;
        BeginDispatch();
        try
        {
            for (int i = 0; i < count && !StopDispatch; i++)
            {
                var p = GetPacket();
                if (p is null) break;
                try
                {
                    if (handlers.TryGetValue(p.cmd, out var h)) h(p);
                }
                finally
                {
                    ReturnPacket(p);
                }
            }
        }
        finally
        {
            EndDispatch();
        }
    }

    /// <summary>Called before a frame's packets are dispatched.</summary>
    protected virtual void BeginDispatch() { }
    /// <summary>Called after a frame's packets have been dispatched, also when a handler threw.</summary>
    protected virtual void EndDispatch() { }

    internal void ReturnPacket(csNetPacket p)
    {
        if (p.bytes.Length != 0) return; // frame packets are not event packets
        p.ClearEvent();
        objPool.Store(p);
    }
}
