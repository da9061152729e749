using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Protocol;

namespace GameServer;

/// <summary>
/// The demo game server: framed TCP on 127.0.0.1, requests decoded and answers encoded
/// with the shared protocol library, a card hall behind it. Safe to run in-process (tests)
/// or as the GameServer program.
/// </summary>
public sealed class HallServer : IDisposable
{
    public const int DefaultPort = 7701;
    /// <summary>The most answer bytes that may wait for a client that is not reading; past it the session is dropped.</summary>
    public const int DefaultMaxQueuedBytes = 1024 * 1024;

    Socket? _listener;
    readonly CancellationTokenSource _stop = new();
    readonly List<Session> _sessions = new();
    readonly Timer _clock;
    int _nextSession;

    public Hall Hall { get; }
    public int Port { get; private set; }
    /// <summary>Seconds without a frame after which a client is dropped.</summary>
    public int IdleSeconds { get; }
    /// <summary>Bytes an unread client may have waiting before it is dropped.</summary>
    public int MaxQueuedBytes { get; }
    /// <summary>Writes the server's log lines (console by default); never given tokens or payloads.</summary>
    public Action<string> LogLine { get; set; } = s => Console.WriteLine(s);

    public HallServer(string? acceptedToken = null, int idleSeconds = 60, int turnSeconds = Hall.DefaultTurnSeconds,
                      int maxQueuedBytes = DefaultMaxQueuedBytes)
    {
        Hall = new Hall(acceptedToken, turnSeconds);
        IdleSeconds = idleSeconds;
        MaxQueuedBytes = maxQueuedBytes;
        _clock = new Timer(_ => Tick(), null, Timeout.Infinite, Timeout.Infinite);
    }

    public int SessionCount { get { lock (_sessions) return _sessions.Count; } }
    internal Session[] Sessions { get { lock (_sessions) return _sessions.ToArray(); } }

    /// <summary>Listens on 127.0.0.1:<paramref name="port"/> (0 picks a free port, see <see cref="Port"/>).</summary>
    public void Start(int port = DefaultPort)
    {
        var l = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        l.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        l.Bind(new IPEndPoint(IPAddress.Loopback, port));
        l.Listen(128);
        _listener = l;
        Port = ((IPEndPoint)l.LocalEndPoint!).Port;
        _clock.Change(250, 250);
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

    /// <summary>A quarter-second clock: drops idle clients and lets bots play for players whose turn has run out.</summary>
    void Tick()
    {
        Session[] all;
        lock (_sessions) all = _sessions.ToArray();
        long now = Environment.TickCount64;
        foreach (var s in all)
            if (now - s.LastSeen > IdleSeconds * 1000L) s.Close("idle for more than " + IdleSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        try { Hall.PlayOverdueTurns(now); }
        catch (Exception ex) { LogLine("turn timer: " + ex.GetType().Name); }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _clock.Dispose();
        try { _listener?.Close(); } catch (Exception) { }
        Session[] all;
        lock (_sessions) all = _sessions.ToArray();
        foreach (var s in all) s.Close("server stopped");
    }
}

/// <summary>A decoded request as the hall's handlers see it.</summary>
public sealed class Request
{
    public uint Seq { get; init; }
    public string Service { get; init; } = "";
    public string Function { get; init; } = "";
    /// <summary>The login token; null when the request carries none.</summary>
    public string? Token { get; init; }
    public byte[] PayLoad { get; init; } = Array.Empty<byte>();
    /// <summary>The request's routing extension as it was encoded; answers carry it back.</summary>
    public ReadOnlyMemory<byte> Extension { get; init; }

    /// <summary>A reader over the payload (the scripts' byte-buffer layout).</summary>
    public PayloadReader Read() => new(PayLoad);
}

/// <summary>One client connection: reads request frames, answers them, receives table pushes.</summary>
public sealed class Session
{
    readonly HallServer _server;
    readonly Socket _socket;
    readonly SendQueue _send;
    int _closed;

    public int Id { get; }
    public long LastSeen { get; private set; } = Environment.TickCount64;
    /// <summary>The player logged in on this session, or null.</summary>
    public Player? Player { get; internal set; }
    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    internal Session(HallServer server, Socket socket, int id)
    {
        _server = server; _socket = socket; Id = id;
        _send = new SendQueue(server.MaxQueuedBytes, 16 * 1024);
    }

    string Name => "session " + Id.ToString(CultureInfo.InvariantCulture);

    internal async Task Run()
    {
        var reader = new FrameReader();
        try
        {
            while (true)
            {
                int n = await _socket.ReceiveAsync(reader.FreeSpace, SocketFlags.None).ConfigureAwait(false);
                if (n == 0) { Close("client closed"); return; }
                reader.Advance(n);
                LastSeen = Environment.TickCount64;
                while (true)
                {
                    var status = reader.Next(out int offset, out int len);
                    if (status == FrameStatus.NeedMore) break;
                    if (status == FrameStatus.BadLength) { Close("frame length " + len.ToString(CultureInfo.InvariantCulture) + " out of range"); return; }
                    if (RequestBody.Decode(reader.Buffer.AsSpan(offset, Frame.HeaderLength + len), len, out var body) != CodecResult.Ok)
                    {
                        Close("undecodable request");
                        return;
                    }
                    _server.Hall.Handle(this, new Request
                    {
                        Seq = body.Seq, Service = body.SvnName ?? "", Function = body.FuncName ?? "", Token = body.Token,
                        PayLoad = body.PayLoad ?? Array.Empty<byte>(), Extension = body.Extension,
                    });
                }
            }
        }
        catch (Exception ex)
        {
            Close(ex.GetType().Name);
        }
    }

    /// <summary>
    /// Sends the answer to <paramref name="req"/>, with its extension carried back. An answer
    /// too large for a frame goes out as code <see cref="Code.AnswerTooLarge"/> without payload.
    /// </summary>
    public void Reply(Request req, int code, byte[]? payload)
    {
        var rsp = new ResponseBody { Version = 1, Seq = req.Seq, Code = code, Cmd = 0, PayLoad = payload, Extension = req.Extension };
        if (Write(rsp)) return;
        _server.LogLine(Name + ": answer to " + req.Service + "." + req.Function + " too large, code "
            + Code.AnswerTooLarge.ToString(CultureInfo.InvariantCulture) + " sent");
        Write(rsp with { Code = Code.AnswerTooLarge, PayLoad = null });
    }

    /// <summary>Sends a server message (sequence 0) of kind <paramref name="cmd"/>.</summary>
    public void Push(int cmd, byte[]? payload)
    {
        if (!Write(new ResponseBody { Version = 1, Seq = 0, Code = 0, Cmd = cmd, PayLoad = payload }))
            _server.LogLine(Name + ": message " + cmd.ToString(CultureInfo.InvariantCulture) + " too large, dropped");
    }

    /// <summary>Queues one frame; false when it cannot be encoded. A client that leaves too much unread is dropped.</summary>
    bool Write(in ResponseBody rsp)
    {
        byte[]? frame = null;
        int body = rsp.Encode(ref frame);
        if (body < 0) return false;
        switch (_send.Add(frame.AsSpan(0, body + Frame.HeaderLength)))
        {
            case SendAdd.StartWriter:
                _ = Flush();
                break;
            case SendAdd.Overflow:
                // Closing takes the player off its table: never from inside a table's broadcast.
                var why = "more than " + _send.Limit.ToString(CultureInfo.InvariantCulture) + " bytes unread";
                ThreadPool.QueueUserWorkItem(_ => Close(why));
                break;
        }
        return true;
    }

    async Task Flush()
    {
        try
        {
            await _send.DrainAsync(_socket).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            var why = "send failed: " + ex.GetType().Name;
            ThreadPool.QueueUserWorkItem(_ => Close(why));
        }
    }

    public void Close(string why)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _send.Close();
        try { _socket.Shutdown(SocketShutdown.Both); } catch (Exception) { }
        try { _socket.Close(); } catch (Exception) { }
        _server.Ended(this, why);
    }
}
