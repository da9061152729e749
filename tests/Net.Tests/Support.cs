using System.Net;
using System.Net.Sockets;
using Engine;
using Network;
using Protocol;
using Shell;

namespace Net.Tests;

/// <summary>
/// A loopback server the test drives byte by byte: accept, read request frames, write raw
/// bytes (split or joined frames, bad lengths), hold answers back, close.
/// </summary>
public sealed class ScriptServer : IDisposable
{
    readonly Socket _listener;
    readonly List<Socket> _clients = new();
    public int Port { get; }

    public ScriptServer(int backlog = 16)
    {
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(backlog);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
    }

    public string Address => "127.0.0.1:" + Port;

    /// <summary>Accepts the next client (within two seconds).</summary>
    public Socket Accept()
    {
        var t = _listener.AcceptAsync();
        if (!t.Wait(2000)) throw new TimeoutException("no client connected");
        var s = t.Result;
        s.ReceiveTimeout = 2000;
        lock (_clients) _clients.Add(s);
        return s;
    }

    /// <summary>
    /// Reads one whole frame (header and body) with the protocol library's frame cutter, taking
    /// from the socket no byte past it. A length outside 0..20,480 is an error, never read.
    /// </summary>
    public static byte[] ReadFrame(Socket s)
    {
        var reader = new FrameReader(Frame.MaxFrame);
        while (true)
        {
            var status = reader.Next(out int offset, out int len);
            if (status == FrameStatus.Frame) return reader.Buffer.AsSpan(offset, Frame.HeaderLength + len).ToArray();
            if (status == FrameStatus.BadLength) throw new InvalidDataException("frame length " + len + " is outside 0.." + Frame.MaxBody);
            int need = reader.Buffered < Frame.HeaderLength ? Frame.HeaderLength - reader.Buffered : Frame.HeaderLength + len - reader.Buffered;
            int n = s.Receive(reader.FreeSpace.Span[..need]);
            if (n == 0) throw new EndOfStreamException();
            reader.Advance(n);
        }
    }

    /// <summary>Reads one request frame and decodes it with the protocol library.</summary>
    public static WireRequest ReadRequest(Socket s)
    {
        var frame = ReadFrame(s);
        int len = frame.Length - Frame.HeaderLength;
        Assert.Equal(CodecResult.Ok, RequestBody.Decode(frame, len, out var req));
        ExtendBody? ext = null;
        if (req.Extension.Length > 0)
        {
            Assert.Equal(CodecResult.Ok, ExtendBody.Decode(req.Extension.Span, out var e));
            ext = e;
        }
        return new WireRequest(req.Version, req.Seq, req.SvnName, req.FuncName, req.Token, req.PayLoad, ext);
    }

    /// <summary>The whole frame of an answer to <paramref name="req"/>.</summary>
    public static byte[] Answer(WireRequest req, int code = 0, byte[]? payload = null, int cmd = 0) =>
        Encode(new ResponseBody { Version = 1, Seq = req.Seq, Code = code, Cmd = cmd, PayLoad = payload });

    public static byte[] PushFrame(int cmd, byte[]? payload) =>
        Encode(new ResponseBody { Version = 1, Seq = 0, Cmd = cmd, PayLoad = payload });

    static byte[] Encode(ResponseBody rsp)
    {
        byte[]? frame = null;
        int body = rsp.Encode(ref frame);
        Assert.True(body >= 0);
        return frame.AsSpan(0, body + 4).ToArray();
    }

    public static void Write(Socket s, byte[] bytes) => s.Send(bytes);

    public void Dispose()
    {
        lock (_clients) foreach (var c in _clients) { try { c.Close(); } catch (Exception) { } }
        _listener.Close();
    }
}

/// <summary>A request as the server read it off the wire.</summary>
public sealed record WireRequest(int Version, uint Seq, string? SvnName, string? FuncName, string? Token, byte[]? PayLoad, ExtendBody? Extend);

/// <summary>Runs frames of the engine until a condition holds (bounded).</summary>
public static class Pump
{
    public static bool Until(Func<bool> condition, int maxMs = 5000, double dt = 0.01)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < maxMs)
        {
            World.RunFrame(dt);
            if (condition()) return true;
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Runs frames for a while (to see that nothing more arrives).</summary>
    public static void For(int ms, double dt = 0.01)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms) { World.RunFrame(dt); Thread.Sleep(1); }
    }
}

/// <summary>
/// A clean engine world, a fixed network clock the test moves by hand, and the facade's
/// script side reset; undone on dispose.
/// </summary>
public class NetFixture : IDisposable
{
    public long Now = 1_700_000_000;
    readonly Func<long> _savedClock;

    public NetFixture()
    {
        World.ResetForTests();
        _savedClock = ChatManager.Now;
        ChatManager.Now = () => Interlocked.Read(ref Now);
        NetDemo.Scripts = null;
        NetDemo.PauseFlag = () => false;
    }

    public void Advance(long seconds) => Interlocked.Add(ref Now, seconds);

    public virtual void Dispose()
    {
        World.ResetForTests();
        ChatManager.Now = _savedClock;
        NetDemo.Scripts = LuaNetScripts.Instance;
        NetDemo.PauseFlag = () => ApplicationEvent.isOnPause;
    }
}

/// <summary>What a callback received (event packets are reused, so their fields are copied).</summary>
public sealed record NetEvent(string Name, int LinkId, string ErrorCode, string ErrorMsg, int Stage, csxcodec? Codec);

/// <summary>Collects the events of one connection by callback name.</summary>
public sealed class EventLog
{
    public readonly List<NetEvent> Events = new();

    public void Attach(ChatManager chat)
    {
        foreach (var name in new[] { "OnConnected", "OnRecv", "OnError", "OnTimer", "OnClose" })
        {
            var n = name;
            chat.callBackHandlers[n] = p => Events.Add(new NetEvent(n, p.linkId, p.errorCode, p.errorMsg, p.connectStage, p.csxcode));
        }
    }

    public int Count(string name) => Events.Count(e => e.Name == name);
    public IEnumerable<NetEvent> Of(string name) => Events.Where(e => e.Name == name);
}
