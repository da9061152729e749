using System.Globalization;
using Engine;
using Shell;

namespace Network;

/// <summary>
/// Turns the list of server addresses into one usable link: dials every address at once,
/// keeps the first connection that succeeds as the active link and closes every later
/// one, sends on the active link and holds what is sent while there is none in a retry
/// queue that the one-second tick replays. Main thread only; the four shared members still
/// have a lock each, taken one at a time.
/// </summary>
public class ConnectionPool
{
    public readonly List<string> ips = new();
    public readonly Dictionary<int, ChatManager> conns = new();
    public readonly Dictionary<int, ChatManager> dicNeedTimeOut = new();
    public readonly object LOCK_sitting = new();
    public int connSeq;
    public readonly NetDemo netDemo;
    ChatManager? sittingChat;
    int sittingIndex;
    public readonly Queue<csNetPacket> netRetry = new();
    /// <summary>Requests written to an active link that was then lost; each is reported as timed out at the next tick.</summary>
    readonly List<csxcodec> _lost = new();

    /// <summary>Dial time-out of every connection, milliseconds.</summary>
    public const int ConnectTimeoutMs = 5000;
    /// <summary>Answer time-out of replayed requests, seconds.</summary>
    public const int RetryTimeout = 5;

    public ConnectionPool(NetDemo netDemo) { this.netDemo = netDemo; }

    public int SittingIndex { get { lock (LOCK_sitting) return sittingIndex; } }
    public int RetryCount { get { lock (netRetry) return netRetry.Count; } }
    public int LostCount { get { lock (_lost) return _lost.Count; } }

    public void LoadIpsAndConnect(bool update_ip) => CreatePool(netDemo, ips);

    public void CreatePool(NetDemo netDemo, List<string> ips)
    {
        if (ips is null || ips.Count == 0) throw new InvalidOperationException("CreatePool IP Pool is null!");
        foreach (var entry in ips.ToArray())
        {
            var parts = entry.Split(':');
            if (parts.Length < 2) continue;
            NewConn(netDemo, parts[0], int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture));
        }
    }

    void NewConn(NetDemo netDemo, string ip, int port)
    {
        var chat = new ChatManager();
        chat.callBackHandlers["OnRecv"] = netDemo.OnRecv;
        chat.callBackHandlers["OnError"] = netDemo.OnError;
        chat.callBackHandlers["OnConnected"] = netDemo.OnConnected;
        chat.callBackHandlers["OnTimer"] = netDemo.OnTimer;
        chat.callBackHandlers["OnClose"] = netDemo.OnClose;
        chat.AddDebugHandler("1", netDemo.Ondebug);
        chat.Unreported = Lost;
        connSeq += 1;
        lock (conns) conns.Add(connSeq, chat);
        chat.SetMaxSpareTime(netDemo.maxSpareTime);
        Log.Info("Connect to Server: [NewConn]:ip:" + ip + "connSeq:" + connSeq.ToString(CultureInfo.InvariantCulture));
        chat.StartConnect(ip, port, ConnectTimeoutMs, connSeq);
    }

    public void SendWithResponse(csxcodec xcode, int timeout)
    {
        var chat = getSittingChat(out int index);
        if (chat is not null)
        {
            xcode.linkId = index;
            chat.SendWithResponse(xcode, timeout, index);
            return;
        }
        Enqueue(xcode, 1);
    }

    public void SendWithoutResponse(csxcodec xcode)
    {
        var chat = getSittingChat(out int index);
        if (chat is not null)
        {
            xcode.linkId = index;
            chat.SendWithoutResponse(xcode, index);
            return;
        }
        Enqueue(xcode, 2);
    }

    void Enqueue(csxcodec xcode, int kind)
    {
        var p = new csNetPacket(withFrameBuffer: false) { csxcode = xcode, retry = kind };
        lock (netRetry) netRetry.Enqueue(p);
    }

    public void SendHeartBeat() => getSittingChat(out _)?.SendHeartBeat();

    public int SetSittingHeartBeat(int heart)
    {
        var chat = getSittingChat(out _);
        if (chat is null) return -1;
        chat.SetMaxSpareTime(heart);
        return 0;
    }

    public bool IsSitting(int index)
    {
        var chat = getSittingChat(out int current);
        return chat is not null && current > 0 && current == index;
    }

    public void onConnectCB(int index)
    {
        var active = getSittingChat(out int current);
        if (active is null)
        {
            ChatManager? chat;
            lock (conns) conns.TryGetValue(index, out chat);
            if (chat is null)
            {
                Log.Error("In ConnectionPool, can't find corresponding INDEX:" + index.ToString(CultureInfo.InvariantCulture));
                return;
            }
            setSitting(index, chat);
            lock (dicNeedTimeOut) dicNeedTimeOut[index] = chat;
        }
        else if (index != current)
        {
            CloseConn(index);
        }
    }

    public void onErrorCB(int index, csNetPacket packet) => CloseConn(index);

    public void reConnect(int index, bool update)
    {
        try
        {
            var active = getSittingChat(out int current);
            if (active is not null && (index == -1 || index == current))
            {
                CloseConn(current);
                CreatePool(netDemo, ips);
                Log.Error("重连自己了呀  reConnect");
            }
            else if (active is not null)
            {
                CloseConn(index);
            }
            else
            {
                CloseConn(index);
                if (GetConnCount() == 0) CreatePool(netDemo, ips);
            }
        }
        catch (Exception ex)
        {
            Log.Error(" try catch reConnect Error {0}", ex.Message);
        }
    }

    /// <summary>Every frame: each connection dispatches its queued packets.</summary>
    public void connUpdate() => ForEachStillThere(conns, chat => chat.Update());

    /// <summary>
    /// Calls <paramref name="act"/> for each connection of a snapshot of the keys, outside the
    /// lock, skipping one removed meanwhile: a call may close or add connections.
    /// </summary>
    static void ForEachStillThere(Dictionary<int, ChatManager> map, Action<ChatManager> act)
    {
        // The snapshot is a pooled array (this runs every frame), its own for each call, so a
        // call that comes back here meanwhile takes another.
        int[] keys;
        int count;
        lock (map)
        {
            count = map.Count;
            keys = System.Buffers.ArrayPool<int>.Shared.Rent(count);
            map.Keys.CopyTo(keys, 0);
        }
        try
        {
            for (int i = 0; i < count; i++)
            {
                ChatManager? chat;
                lock (map) map.TryGetValue(keys[i], out chat);
                if (chat is not null) act(chat);
            }
        }
        finally { System.Buffers.ArrayPool<int>.Shared.Return(keys); }
    }

    /// <summary>
    /// Every second: the time-outs of requests written to a lost link, the timed event of
    /// the active link, then the replay of the retry queue in order (answered requests
    /// first, with the retry time-out).
    /// </summary>
    public void timerLoop()
    {
        ReportLost();
        ForEachStillThere(dicNeedTimeOut, chat => chat.OnTimedEvent());

        List<csxcodec>? withResponse = null, withoutResponse = null;
        lock (netRetry)
        {
            while (netRetry.Count > 0)
            {
                var p = netRetry.Dequeue();
                Log.Info("in netRetry FuncName:" + p.csxcode?.FuncName);
                if (p.csxcode is null) continue;
                if (p.retry == 1) (withResponse ??= new()).Add(p.csxcode);
                else if (p.retry == 2) (withoutResponse ??= new()).Add(p.csxcode);
                p.retry = 0;
            }
        }
        if (withResponse is not null)
            foreach (var c in withResponse) Replay(c, true);
        if (withoutResponse is not null)
            foreach (var c in withoutResponse) Replay(c, false);
    }

    void Replay(csxcodec c, bool response)
    {
        try
        {
            if (response) SendWithResponse(c, RetryTimeout); else SendWithoutResponse(c);
        }
        catch (Exception ex)
        {
            Log.Error(" try catch netRetry Error {0}", ex.Message);
        }
    }

    public int GetConnCount()
    {
        lock (conns) return conns.Count;
    }

    void Lost(csxcodec c)
    {
        lock (_lost) _lost.Add(c);
    }

    /// <summary>
    /// A request written to a link that is gone may have been run by the server already, so
    /// it is never sent again: the scripts get "OnTimer" for it at the next tick, oldest expiry
    /// first (in the order they were sent where they expire together).
    /// </summary>
    void ReportLost()
    {
        csxcodec[] lost;
        lock (_lost)
        {
            if (_lost.Count == 0) return;
            // Oldest expiry first, also when a time-out callback closed the link between the
            // expired requests and those not yet due (the sort keeps the order of equal ones).
            lost = _lost.OrderBy(c => c.expireTime).ToArray();
            _lost.Clear();
        }
        foreach (var c in lost)
        {
            var p = new csNetPacket(withFrameBuffer: false) { cmd = "OnTimer", linkId = c.linkId, csxcode = c };
            netDemo.OnTimer(p);
        }
    }

    /// <summary>
    /// The pool has been replaced (<c>init</c>): its links stay open as they are, but they no
    /// longer queue what they receive, since nothing dispatches it any more.
    /// </summary>
    internal void Retire()
    {
        ForEachStillThere(conns, chat => chat.Detach());
    }

    /// <summary>Closes every link of the pool (the program ends).</summary>
    internal void CloseAll()
    {
        int[] keys;
        lock (conns) keys = conns.Keys.ToArray();
        foreach (var k in keys) CloseConn(k);
    }

    /// <summary>Whether any link of the pool is still open.</summary>
    internal bool HasOpenLinks
    {
        get { lock (conns) return conns.Values.Any(c => !c.IsClosed && c.peer is { HasFailed: false }); }
    }

    // ---- private steps ---------------------------------------------------------------

    ChatManager? getSittingChat(out int index)
    {
        ChatManager? chat;
        lock (LOCK_sitting) { chat = sittingChat; index = sittingIndex; }
        if (chat is not null || index == 0) return chat;
        lock (conns) conns.TryGetValue(index, out chat);
        if (chat is null) return null;
        lock (LOCK_sitting)
        {
            if (sittingIndex != index) return getSittingChat(out index);
            sittingChat = chat;
        }
        return chat;
    }

    void setSitting(int index, ChatManager chat)
    {
        lock (LOCK_sitting) { sittingIndex = index; sittingChat = chat; }
    }

    void removeSitting(int index)
    {
        lock (LOCK_sitting) { sittingChat = null; sittingIndex = 0; }
    }

    /// <summary>
    /// Closes a link and forgets it. When it is the active link, the requests still waiting
    /// for its answers were written to it and are not sent again: each is reported as timed
    /// out at the next tick (oldest first). What waits in the retry queue was never written
    /// and goes out on the next link.
    /// </summary>
    void CloseConn(int index)
    {
        bool active;
        lock (LOCK_sitting) active = index != 0 && index == sittingIndex;
        if (active)
        {
            removeSitting(index);
            ChatManager? chat;
            lock (conns) conns.TryGetValue(index, out chat);
            if (chat is not null)
            {
                foreach (var c in chat.TakePending()) Lost(c);
            }
            lock (conns)
            {
                if (conns.TryGetValue(index, out chat)) { chat.SafeClose(index); conns.Remove(index); }
            }
        }
        lock (dicNeedTimeOut) dicNeedTimeOut.Remove(index);
        lock (conns)
        {
            if (conns.TryGetValue(index, out var chat)) { chat.SafeClose(index); conns.Remove(index); }
        }
    }
}
