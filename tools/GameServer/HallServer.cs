using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Network;

namespace GameServer;

/// <summary>
/// The demo game server: framed TCP on 127.0.0.1, requests decoded and answers encoded
/// with the client's own codec, a card hall behind it. Safe to run in-process (tests) or
/// as the GameServer program.
/// </summary>
public sealed class HallServer : IDisposable
{
    public const int DefaultPort = 7701;

    Socket? _listener;
    readonly CancellationTokenSource _stop = new();
    readonly List<Session> _sessions = new();
    readonly Timer _idleTimer;
    int _nextSession;

    public Hall Hall { get; }
    public int Port { get; private set; }
    /// <summary>Seconds without a frame after which a client is dropped.</summary>
    public int IdleSeconds { get; }
    /// <summary>Writes the server's log lines (console by default); never given tokens or payloads.</summary>
    public Action<string> LogLine { get; set; } = s => Console.WriteLine(s);

    public HallServer(string? acceptedToken = null, int idleSeconds = 60)
    {
        Hall = new Hall(acceptedToken);
        IdleSeconds = idleSeconds;
        _idleTimer = new Timer(_ => DropIdle(), null, Timeout.Infinite, Timeout.Infinite);
    }

    public int SessionCount { get { lock (_sessions) return _sessions.Count; } }

    /// <summary>Listens on 127.0.0.1:<paramref name="port"/> (0 picks a free port, see <see cref="Port"/>).</summary>
    public void Start(int port = DefaultPort)
    {
        var l = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        l.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        l.Bind(new IPEndPoint(IPAddress.Loopback, port));
        l.Listen(128);
        _listener = l;
        Port = ((IPEndPoint)l.LocalEndPoint!).Port;
        _idleTimer.Change(1000, 1000);
        _ = AcceptLoop(l);
    }

    async Task AcceptLoop(Socket l)
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await l.AcceptAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception) { return; }
            client.NoDelay = true;
            var s = new Session(this, client, Interlocked.Increment(ref _nextSession));
            lock (_sessions) _sessions.Add(s);
            LogLine("session " + s.Id.ToString(CultureInfo.InvariantCulture) + " connected");
            _ = s.Run();
        }
    }

    internal void Ended(Session s, string why)
    {
        bool removed;
        lock (_sessions) removed = _sessions.Remove(s);
        if (!removed) return;
        Hall.Leave(s);
        LogLine("session " + s.Id.ToString(CultureInfo.InvariantCulture) + " ended: " + why);
    }

    void DropIdle()
    {
        Session[] all;
        lock (_sessions) all = _sessions.ToArray();
        long now = Environment.TickCount64;
        foreach (var s in all)
            if (now - s.LastSeen > IdleSeconds * 1000L) s.Close("idle for more than " + IdleSeconds.ToString(CultureInfo.InvariantCulture) + " s");
    }

    public void Dispose()
    {
        _stop.Cancel();
        _idleTimer.Dispose();
        try { _listener?.Close(); } catch (Exception) { }
        Session[] all;
        lock (_sessions) all = _sessions.ToArray();
        foreach (var s in all) s.Close("server stopped");
    }
}

/// <summary>One client connection: reads request frames, answers them, receives table pushes.</summary>
public sealed class Session
{
    readonly HallServer _server;
    readonly Socket _socket;
    readonly object _writeLock = new();
    byte[] _out = new byte[16 * 1024];
    byte[] _spare = new byte[16 * 1024];
    int _outLength;
    bool _writing;
    int _closed;

    public int Id { get; }
    public long LastSeen { get; private set; } = Environment.TickCount64;
    /// <summary>The player logged in on this session, or null.</summary>
    public Player? Player { get; internal set; }

    internal Session(HallServer server, Socket socket, int id) { _server = server; _socket = socket; Id = id; }

    internal async Task Run()
    {
        var buf = new byte[64 * 1024];
        var frame = new byte[4 + csxcodec.MAX_BODY];
        int start = 0, end = 0;
        try
        {
            while (true)
            {
                int n = await _socket.ReceiveAsync(buf.AsMemory(end), SocketFlags.None).ConfigureAwait(false);
                if (n == 0) { Close("client closed"); return; }
                end += n;
                LastSeen = Environment.TickCount64;
                while (end - start >= 4)
                {
                    int len = BinaryPrimitives.ReadInt32BigEndian(buf.AsSpan(start));
                    if (len < 0 || len > csxcodec.MAX_BODY) { Close("frame length " + len.ToString(CultureInfo.InvariantCulture) + " out of range"); return; }
                    if (end - start < 4 + len) break;
                    Buffer.BlockCopy(buf, start, frame, 0, 4 + len);
                    start += 4 + len;
                    var req = new csxcodec();
                    if (req.ReqDecode(frame, len) != CodecResult.Ok) { Close("undecodable request"); return; }
                    _server.Hall.Handle(this, req);
                }
                if (start > 0) { Buffer.BlockCopy(buf, start, buf, 0, end - start); end -= start; start = 0; }
            }
        }
        catch (Exception ex)
        {
            Close(ex.GetType().Name);
        }
    }

    /// <summary>Sends the answer to <paramref name="req"/>.</summary>
    public void Reply(csxcodec req, int code, byte[]? payload)
    {
        var rsp = new csxcodec { resVersion = 1, resSeq = req.Seq, resCode = code, resCmd = 0, resPayLoad = payload };
        if (req.csextend is not null)
            rsp.csextend = new csExtend
            {
                resSrvId = req.csextend.SrvId, resTableId = req.csextend.TableId,
                resExtend1 = req.csextend.Extend1, resExtend2 = req.csextend.Extend2,
                resSrvName = req.csextend.SrvName, resPayLoad = req.csextend.PayLoad,
            };
        Write(rsp);
    }

    /// <summary>Sends a server message (sequence 0) of kind <paramref name="cmd"/>.</summary>
    public void Push(int cmd, byte[]? payload) =>
        Write(new csxcodec { resVersion = 1, resSeq = 0, resCode = 0, resCmd = cmd, resPayLoad = payload });

    void Write(csxcodec rsp)
    {
        if (rsp.RspEncode() != CodecResult.Ok) { _server.LogLine("session " + Id.ToString(CultureInfo.InvariantCulture) + ": answer too large, dropped"); return; }
        int len = rsp.BodyLength + 4;
        lock (_writeLock)
        {
            if (_closed != 0) return;
            if (_outLength + len > _out.Length)
            {
                var bigger = new byte[Math.Max(_out.Length * 2, _outLength + len)];
                Buffer.BlockCopy(_out, 0, bigger, 0, _outLength);
                _out = bigger;
            }
            Buffer.BlockCopy(rsp.Bytes!, 0, _out, _outLength, len);
            _outLength += len;
            if (_writing) return;
            _writing = true;
        }
        _ = Flush();
    }

    async Task Flush()
    {
        try
        {
            while (true)
            {
                byte[] chunk; int length;
                lock (_writeLock)
                {
                    if (_outLength == 0 || _closed != 0) { _writing = false; return; }
                    chunk = _out; length = _outLength;
                    _out = _spare; _spare = chunk; _outLength = 0;
                }
                int off = 0;
                while (off < length) off += await _socket.SendAsync(chunk.AsMemory(off, length - off), SocketFlags.None).ConfigureAwait(false);
            }
        }
        catch (Exception ex)
        {
            lock (_writeLock) _writing = false;
            // Closing takes the player off its table: never from inside a table's broadcast.
            var why = "send failed: " + ex.GetType().Name;
            ThreadPool.QueueUserWorkItem(_ => Close(why));
        }
    }

    public void Close(string why)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        try { _socket.Shutdown(SocketShutdown.Both); } catch (Exception) { }
        try { _socket.Close(); } catch (Exception) { }
        _server.Ended(this, why);
    }
}
