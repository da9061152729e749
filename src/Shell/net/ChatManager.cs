using Engine;
using Protocol;

namespace Network;

/// <summary>
/// One connection to one game server: starts it, sends requests with or without a
/// response, keeps the pending requests and their time-outs, sends heartbeats when the
/// link has been idle, and hands every event to the callback registered under its name
/// ("OnConnected", "OnRecv", "OnError", "OnTimer", "OnClose").
/// </summary>
public class ChatManager : NetworkManager
{
    public int linkId;
    public string serverIp = "";
    public int serverPort;

    readonly object _requestLock = new();
    readonly object _timerLock = new();
    readonly object _closeLock = new();

    public readonly Dictionary<uint, csxcodec> dicRequest = new();
    /// <summary>Expiry seconds in ascending order, each with the sequence numbers that expire then.</summary>
    public readonly DoubleLink<TimerUnit<List<uint>>> listTimer = new();
    public int spareTimeLimit;

    int _sentCount;
    uint _seq;
    string _lastFunc = "";

    public readonly Dictionary<string, ReceiveHandler> callBackHandlers = new();
    public TCPPeer? peer;

    long _lastSend;
    volatile bool _closed;

    /// <summary>Takes the expired requests a closed link can no longer report (the pool reports them).</summary>
    internal Action<csxcodec>? Unreported;

    /// <summary>The clock of time-outs and idle time, whole seconds (replaced by tests).</summary>
    internal static Func<long> Now = GetTimeStamp;

    public ChatManager()
    {
        spareTimeLimit = 10;
        AddHandler("OnRecv", OnRecvHandler);
        AddHandler("OnError", OnErrorHandler);
        AddHandler("OnConnected", OnConnectedHandler);
    }

    public bool IsClosed => _closed;
    protected override bool StopDispatch => _closed;
    public int SentCount => _sentCount;
    public string LastFuncName => _lastFunc;

    // Requests that callbacks send while a frame's packets are dispatched leave in one write.
    protected override void BeginDispatch() => peer?.Hold();
    protected override void EndDispatch() => peer?.Release(linkId);

    public void SetMaxSpareTime(int mst) => spareTimeLimit = mst;

    public void StartConnect(string addr, int port1, int timeOut, int linkId)
    {
        this.linkId = linkId;
        peer = new TCPPeer(this);
        serverIp = addr;
        serverPort = port1;
        _lastSend = Now();
        peer.Connect(addr, port1, timeOut, linkId);
    }

    /// <summary>
    /// Sends a request that expects an answer within <paramref name="timeout"/> seconds; it
    /// stays in <see cref="dicRequest"/> until the answer arrives ("OnRecv") or the time
    /// passes ("OnTimer"). A request that cannot be framed throws and nothing is sent.
    /// </summary>
    public void SendWithResponse(csxcodec xcode, int timeout, int linkId)
    {
        if (_closed || peer is null) throw new InvalidOperationException("link " + linkId.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is closed");
        Prepare(xcode, linkId);
        xcode.expireTime = Now() + timeout;
        // The frame is written straight into the send queue; the record keeps no copy of it.
        int length = xcode.Describe(out var body);
        if (length < 0) throw Unframeable(xcode, length);
        xcode.BodyLength = length;
        lock (_requestLock) dicRequest[xcode.Seq] = xcode;
        AddTimer(xcode.expireTime, xcode.Seq);
        _sentCount++;
        _lastSend = Now();
        peer!.SendFrame(in body, length, linkId);
    }

    public void SendWithoutResponse(csxcodec xcode, int linkId)
    {
        if (_closed || peer is null) throw new InvalidOperationException("link " + linkId.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is closed");
        Prepare(xcode, linkId);
        EncodeOrThrow(xcode);
        Transmit(xcode, linkId);
    }

    public void SendHeartBeat()
    {
        var codec = new csxcodec
        {
            Version = 1,
            SvnName = "heart",
            FuncName = "Heart",
            Token = "1",
            linkId = linkId,
        };
        SendWithResponse(codec, 5, linkId);
    }

    /// <summary>
    /// Once a second for the active link: reports the requests whose time-out has passed
    /// ("OnTimer", each with its request), then sends a heartbeat when nothing has been
    /// sent for <see cref="spareTimeLimit"/> seconds.
    /// </summary>
    public void OnTimedEvent()
    {
        if (_closed) return;
        long now = Now();
        List<csxcodec>? expired = null;
        lock (_timerLock)
        {
            while (listTimer.Head is { } head && head.Data.timeStamp <= now)
            {
                foreach (var seq in head.Data.value)
                {
                    csxcodec? c;
                    lock (_requestLock) { if (!dicRequest.Remove(seq, out c)) c = null; }
                    if (c is not null) (expired ??= new()).Add(c);
                }
                listTimer.Remove(head);
            }
        }
        if (expired is not null)
        {
            for (int i = 0; i < expired.Count; i++)
            {
                var c = expired[i];
                if (_closed)
                {
                    // A callback closed this link: nothing more of it is delivered here.
                    Unreported?.Invoke(c);
                    continue;
                }
                var p = objPool.New();
                p.cmd = "OnTimer";
                p.linkId = linkId;
                p.csxcode = c;
                try { CallBack("OnTimer", p); }
                finally { ReturnPacket(p); }
            }
        }
        if (!_closed && now - _lastSend >= spareTimeLimit) SendHeartBeat();
    }

    /// <summary>Closes the connection; no event of it is dispatched afterwards.</summary>
    public void SafeClose(int linkId)
    {
        lock (_closeLock)
        {
            if (_closed) return;
            _closed = true;
            peer?.SafeClose();
        }
        ClearQueue();
    }

    /// <summary>Takes the requests still waiting for an answer, oldest expiry first (then in sending order); heartbeats are left out.</summary>
    internal List<csxcodec> TakePending()
    {
        List<csxcodec> list;
        lock (_requestLock)
        {
            list = dicRequest.Values.Where(c => c.SvnName != "heart").OrderBy(c => c.expireTime).ThenBy(c => c.Seq).ToList();
            dicRequest.Clear();
        }
        lock (_timerLock) { while (listTimer.Head is { } h) listTimer.Remove(h); }
        return list;
    }

    internal int PendingCount { get { lock (_requestLock) return dicRequest.Count; } }

    /// <summary>The current UTC time as whole seconds since 1970-01-01, rounded to the nearest second.</summary>
    public static long GetTimeStamp() =>
        (long)Math.Round((DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.AwayFromZero);

    // ---- internals -------------------------------------------------------------------

    void Prepare(csxcodec xcode, int linkId)
    {
        lock (_requestLock)
        {
            if (++_seq == 0) _seq = 1; // 0 marks server messages
            xcode.Seq = _seq;
            _lastFunc = xcode.FuncName ?? "";
        }
        xcode.linkId = linkId;
    }

    static void EncodeOrThrow(csxcodec xcode)
    {
        int rc = xcode.Encode();
        if (rc != CodecResult.Ok) throw Unframeable(xcode, rc);
    }

    static InvalidDataException Unframeable(csxcodec xcode, int rc) =>
        new("request " + xcode.SvnName + "." + xcode.FuncName + " cannot be framed (code "
            + rc.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");

    void Transmit(csxcodec xcode, int linkId)
    {
        _sentCount++;
        _lastSend = Now();
        peer!.Send(peer.socket!, xcode.Bytes!, xcode.BodyLength + 4, linkId);
    }

    void AddTimer(long at, uint seq)
    {
        lock (_timerLock)
        {
            var n = listTimer.Tail;
            while (n is not null && n.Data.timeStamp > at) n = n.Prev;
            if (n is not null && n.Data.timeStamp == at) { n.Data.value.Add(seq); return; }
            var unit = new TimerUnit<List<uint>>(at, new List<uint>(4) { seq });
            if (n is null)
            {
                if (listTimer.Head is null) listTimer.AddLast(unit); else listTimer.InsertBefore(listTimer.Head, unit);
            }
            else listTimer.InsertAfter(n, unit);
        }
    }

    void CallBack(string name, csNetPacket packet)
    {
        if (callBackHandlers.TryGetValue(name, out var cb)) cb(packet);
    }

    void OnConnectedHandler(csNetPacket packet) => CallBack("OnConnected", packet);

    void OnErrorHandler(csNetPacket packet) => CallBack("OnError", packet);

    /// <summary>
    /// An answer goes back to its request: the request's codec receives the answer's
    /// fields, so the callback sees the service, function and script sequence it was sent
    /// with. Server messages (sequence 0) go on as they are; an answer to a request that is
    /// no longer pending (it has timed out) is dropped.
    /// </summary>
    void OnRecvHandler(csNetPacket packet)
    {
        if (packet.hasResponse)
        {
            uint seq = packet.response.Seq;
            csxcodec? target;
            if (seq == 0) target = new csxcodec();
            else
            {
                lock (_requestLock) { if (!dicRequest.Remove(seq, out target)) target = null; }
                if (target is null)
                {
                    Log.Info("late answer dropped, linkId:" + linkId.ToString(System.Globalization.CultureInfo.InvariantCulture)
                        + " seq:" + seq.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    return;
                }
            }
            target.SetResponse(in packet.response, in packet.responseExtend, packet.hasResponseExtend);
            if (seq == 0) { target.linkId = linkId; target.BodyLength = packet.response.BodyLength; }
            packet.response = default;
            packet.responseExtend = default;
            packet.hasResponse = false;
            packet.csxcode = target;
        }
        else if (packet.csxcode is { resSeq: not 0 } d)
        {
            // A packet that arrived with its codec already decoded.
            csxcodec? pending;
            lock (_requestLock) { if (!dicRequest.Remove(d.resSeq, out pending)) pending = null; }
            if (pending is null)
            {
                Log.Info("late answer dropped, linkId:" + linkId.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + " seq:" + d.resSeq.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return;
            }
            pending.TakeResponseOf(d);
            packet.csxcode = pending;
        }
        if (packet.csxcode is null) return;
        CallBack("OnRecv", packet);
    }
}
