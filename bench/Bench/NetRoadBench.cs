using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine;
using Network;
using Shell;

namespace Bench;

/// <summary>
/// Requests through the whole client road (byte buffer, luaSend, pool, socket, the demo
/// server's echo, per-frame dispatch, the receive callback) with 100 in flight, beside a
/// plain socket client sending the same frames to the same server process.
/// Args: [requests=100000] [bodyBytes=1024] [inFlight=100].
/// </summary>
public sealed class NetRoadBench : IBenchmark
{
    public string Name => "net-road";
    public string Description => "requests/s and bytes/request: whole network road vs a plain socket client";

    static int Arg(string[] a, int i, int d) => a.Length > i && int.TryParse(a[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : d;

    public void Run(string[] args)
    {
        int requests = Arg(args, 0, 100_000), body = Arg(args, 1, 1024), inFlight = Arg(args, 2, 100);
        var server = StartServer(out int port);
        try { Measure(port, requests, body, inFlight); }
        finally { try { server.Kill(); server.WaitForExit(2000); } catch (Exception) { } server.Dispose(); }
    }

    static void Measure(int port, int requests, int body, int inFlight)
    {
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "server 127.0.0.1:{0}, {1} requests, {2}-byte bodies, {3} in flight", port, requests, body, inFlight));

        // warm both paths, then measure each once
        Plain(port, 5000, body, inFlight);
        Road(port, 5000, body, inFlight, out _);
        var plain = Plain(port, requests, body, inFlight);
        var road = Road(port, requests, body, inFlight, out var heap);
        Report("plain socket client", plain, requests);
        Report("whole road", road, requests);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "road / plain requests per second: {0:P0} (goal: at least 50%)", plain.Seconds / road.Seconds));
        Console.WriteLine("live heap after GC during the road run (KB): " + string.Join(", ", heap.Select(h => (h / 1024).ToString(CultureInfo.InvariantCulture))));
    }

    readonly record struct Result(double Seconds, long Allocated);

    static void Report(string what, Result r, int requests) =>
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-20} {1,10:F0} requests/s {2,10:F0} bytes allocated/request",
            what, requests / r.Seconds, (double)r.Allocated / requests));

    static Process StartServer(out int port)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "GameServer.dll");
        var p = Process.Start(new ProcessStartInfo("dotnet", "\"" + dll + "\" --port 0") { RedirectStandardOutput = true, UseShellExecute = false })!;
        var line = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server did not start");
        port = int.Parse(line.Split(':')[^1], CultureInfo.InvariantCulture);
        _ = Task.Run(() => { while (p.StandardOutput.ReadLine() is not null) { } });
        return new KillOnDispose(p).Process;
    }

    sealed class KillOnDispose
    {
        public readonly Process Process;
        public KillOnDispose(Process p) { Process = p; AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { p.Kill(); } catch (Exception) { } }; }
    }

    static byte[] EchoFrame(int body, uint seq)
    {
        var c = new csxcodec { Version = 1, Seq = seq, SvnName = "echo", FuncName = "Echo", PayLoad = new byte[body] };
        if (c.Encode() != 0) throw new InvalidOperationException("frame too large");
        return c.Bytes.AsSpan(0, c.BodyLength + 4).ToArray();
    }

    /// <summary>A plain client: writes ready-made frames, reads answers, keeps the window full.</summary>
    static Result Plain(int port, int requests, int body, int inFlight)
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        s.Connect(new IPEndPoint(IPAddress.Loopback, port));
        var frame = EchoFrame(body, 1);
        var buf = new byte[256 * 1024];
        GC.Collect();
        long before = GC.GetTotalAllocatedBytes(true);
        var sw = Stopwatch.StartNew();
        int sent = 0, received = 0, start = 0, end = 0;
        var batch = new byte[frame.Length * inFlight];
        for (; sent < inFlight && sent < requests; sent++) frame.CopyTo(batch, sent * frame.Length);
        s.Send(batch, 0, sent * frame.Length, SocketFlags.None);
        while (received < requests)
        {
            int n = s.Receive(buf, end, buf.Length - end, SocketFlags.None);
            if (n == 0) throw new InvalidOperationException("server closed");
            end += n;
            int answered = 0;
            while (end - start >= 4)
            {
                int len = BinaryPrimitives.ReadInt32BigEndian(buf.AsSpan(start));
                if (end - start < 4 + len) break;
                start += 4 + len;
                answered++;
            }
            received += answered;
            Buffer.BlockCopy(buf, start, buf, 0, end - start);
            end -= start; start = 0;
            int more = Math.Min(answered, requests - sent);
            for (int i = 0; i < more; i++) frame.CopyTo(batch, i * frame.Length);
            if (more > 0) s.Send(batch, 0, more * frame.Length, SocketFlags.None);
            sent += more;
        }
        sw.Stop();
        return new Result(sw.Elapsed.TotalSeconds, GC.GetTotalAllocatedBytes(true) - before);
    }

    /// <summary>The client road: each answer's callback builds and sends the next request.</summary>
    static Result Road(int port, int requests, int body, int inFlight, out List<long> heap)
    {
        World.ResetForTests();
        World.SetDeterministic(false);
        var scripts = new EchoScripts(body);
        NetDemo.Scripts = scripts;
        var net = NetDemo.Instance;
        net.init();
        net.LuaAddConnIp("127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture));
        net.Connect();
        var clock = Stopwatch.StartNew();
        double last = 0;
        void Frame() { double now = clock.Elapsed.TotalSeconds; World.RunFrame(now - last); last = now; }
        while (!scripts.Connected) { Frame(); if (clock.Elapsed.TotalSeconds > 5) throw new InvalidOperationException("no connection"); }
        scripts.Net = net;
        heap = new List<long>();
        GC.Collect();
        long before = GC.GetTotalAllocatedBytes(true);
        var sw = Stopwatch.StartNew();
        scripts.Limit = requests;
        for (int i = 0; i < inFlight && i < requests; i++) scripts.SendNext();
        int checkpoint = requests / 5;
        while (scripts.Received < requests)
        {
            Frame();
            if (checkpoint > 0 && scripts.Received >= checkpoint * (heap.Count + 1))
            {
                heap.Add(GC.GetTotalMemory(false));
            }
            if (sw.Elapsed.TotalSeconds > 120) throw new InvalidOperationException("the road stalled at " + scripts.Received);
        }
        sw.Stop();
        long allocated = GC.GetTotalAllocatedBytes(true) - before;
        NetDemo.Scripts = null;
        World.ResetForTests();
        return new Result(sw.Elapsed.TotalSeconds, allocated);
    }

    /// <summary>The script side of the road, written in C# (what a script callback does).</summary>
    sealed class EchoScripts : INetScriptCaller
    {
        readonly byte[] _payload;
        public NetDemo? Net;
        public bool Connected;
        public int Received, Sent, Limit;

        public EchoScripts(int body) { _payload = new byte[body]; }

        public void CallGlobal(string name, NetPacket packet)
        {
            if (name == "CSCallBack_netOnConnect") { Connected = true; return; }
            if (name != "CSCallBack_netOnReceive") return;
            if (packet.xcode?.resPayLoad?.Length != _payload.Length) throw new InvalidOperationException("bad echo");
            Received++;
            if (Sent < Limit) SendNext();
        }

        public void SendNext()
        {
            var b = new ByteBuffer();
            b.WriteBytes(_payload);
            Sent++;
            Net!.luaSend(0, "echo", "Echo", b, Sent, null);
        }
    }
}
