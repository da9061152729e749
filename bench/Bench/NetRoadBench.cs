/*
 * Compares the cost of sending echo requests through the game client's network stack with that of
 * a bare socket, both talking to one server process started for the run. Plain drives the socket
 * directly, while Road pumps World frames and lets an IRoadScripts object answer each reply with
 * the next request. EchoScripts does this in C#, and LuaRoad does it inside a LuaJIT VM. Either
 * way the window holds itself full: Begin sends the first batch, and each answer after that
 * triggers at most one new send. Road works on global state (World, NetDemo, LuaInstance), so its
 * runs must follow one another and each one resets that state at both ends.
 */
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
/// Args: [requests=100000] [bodyBytes=1024] [inFlight=100] [profile: allocations of each road by type].
/// </summary>
public sealed class NetRoadBench : IBenchmark
{
    public string Name => "net-road";
    public string Description => "requests/s and bytes/request: whole network road vs a plain socket client";

    /// <summary>
    /// A missing or unparsable argument falls back to the default d; zero and negative numbers
    /// parse and pass through unchanged.
    /// </summary>
    static int Arg(string[] a, int i, int d) => a.Length > i && int.TryParse(a[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : d;

    public void Run(string[] args)
    {
        int requests = Arg(args, 0, 100_000), body = Arg(args, 1, 1024), inFlight = Arg(args, 2, 100);
        var server = StartServer(out int port);
        try
        {
            // The arguments are positional, so "profile" is only recognised in fourth place, after
            // explicit values for the first three.
            if (args.Length > 3 && args[3] == "profile") Profile(port, requests, body, inFlight);
            else Measure(port, requests, body, inFlight);
        }
        finally { Scratch.Stop(server); }
    }

    static void Measure(int port, int requests, int body, int inFlight)
    {
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "server 127.0.0.1:{0}, {1} requests, {2}-byte bodies, {3} in flight", port, requests, body, inFlight));

        // warm both paths, then measure each once
        using var lua = new LuaRoad(body);
        Plain(port, 5000, body, inFlight);
        Road(port, 5000, body, inFlight, null, out _);
        Road(port, 5000, body, inFlight, lua, out _);
        // the machine may be shared: the three clients take turns, three rounds, best of each
        Result plain = default, road = default, luaRoad = default;
        // Heap samples are kept from the first round only; later rounds just compete for the best
        // time.
        var heap = new List<long>();
        for (int round = 0; round < 3; round++)
        {
            plain = Best(plain, Plain(port, requests, body, inFlight));
            road = Best(road, Road(port, requests, body, inFlight, null, out _));
            luaRoad = Best(luaRoad, Road(port, requests, body, inFlight, lua, out var h));
            if (round == 0) heap = h;
        }
        Report("plain socket client", plain, requests);
        Report("road, C# callback", road, requests);
        Report("whole road, LuaJIT", luaRoad, requests);
        // Both runs make the same number of requests, so the inverse ratio of their times is the
        // ratio of their rates: 2.0 s plain against 2.5 s road gives 0.80, which misses the 90%
        // goal.
        double share = plain.Seconds / luaRoad.Seconds;
        // Three arrays of the body's size are the records' own: the script's write buffer, the
        // request's payload kept for its callback, the answer's payload handed to the script.
        long bodyArrays = 3L * (body + 24);
        // With 1024-byte bodies the three arrays come to 3 * 1048 = 3144 bytes, so a road that
        // allocates 4000 bytes per request shows 856 extra and meets the goal.
        double extra = (double)luaRoad.Allocated / requests - bodyArrays;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "whole road / plain requests per second: {0:P0} (goal: at least 90%): {1}", share, share >= 0.9 ? "met" : "NOT met"));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "whole road: {0:F0} bytes allocated/request besides the three body-sized arrays the records hold ({1} bytes) (goal: at most 1 KB): {2}",
            extra, bodyArrays, extra <= 1024 ? "met" : "NOT met"));
        Console.WriteLine("live heap during the LuaJIT road at each fifth of the run (KB): " + string.Join(", ", heap.Select(h => (h / 1024).ToString(CultureInfo.InvariantCulture))));
    }

    /// <summary>Where the bytes of each road go, by type.</summary>
    static void Profile(int port, int requests, int body, int inFlight)
    {
        using var lua = new LuaRoad(body);
        using var profile = new AllocationProfile();
        // These runs come before profile.Start so that one-time allocations from first use stay
        // out of the per-request figures.
        Road(port, 5000, body, inFlight, null, out _);
        Road(port, 5000, body, inFlight, lua, out _);
        Console.WriteLine("road, C# callback:");
        profile.Start();
        Road(port, requests, body, inFlight, null, out _);
        profile.Stop();
        profile.Report(requests);
        Console.WriteLine("whole road, LuaJIT:");
        profile.Start();
        Road(port, requests, body, inFlight, lua, out _);
        profile.Stop();
        profile.Report(requests);
    }

    /// <summary>
    /// Zero seconds marks a default Result that holds no run yet. The whole record of the faster
    /// run is kept, so Allocated and Frames belong to that same run and are not minimums of their
    /// own.
    /// </summary>
    static Result Best(Result a, Result b) => a.Seconds == 0 || b.Seconds < a.Seconds ? b : a;

    /// <summary>
    /// Plain leaves Frames at 0, and Report then omits the frames/s column.
    /// </summary>
    readonly record struct Result(double Seconds, long Allocated, int Frames = 0);

    static void Report(string what, Result r, int requests) =>
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-20} {1,10:F0} requests/s {2,10:F0} bytes allocated/request{3}",
            what, requests / r.Seconds, (double)r.Allocated / requests,
            r.Frames > 0 ? string.Format(CultureInfo.InvariantCulture, " {0,8:F0} frames/s", r.Frames / r.Seconds) : ""));

    /// <summary>
    /// Asks for port 0, so the system picks a free one, and learns the choice from the server's
    /// first output line by parsing what follows the last colon. That line must therefore end in
    /// the port number; a line ending in ":40123" yields 40123.
    /// </summary>
    static Process StartServer(out int port)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "GameServer.dll");
        var p = Scratch.Start(new ProcessStartInfo("dotnet", new[] { dll, "--port", "0" }) { RedirectStandardOutput = true, UseShellExecute = false });
        var line = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server did not start");
        port = int.Parse(line.Split(':')[^1], CultureInfo.InvariantCulture);
        // Keeps draining the redirected output, because a full pipe would block the server on its
        // next write.
        _ = Task.Run(() => { while (p.StandardOutput.ReadLine() is not null) { } });
        return p;
    }

    /// <summary>
    /// Builds one complete wire frame: BodyLength bytes of content plus the 4-byte length prefix
    /// that Plain also steps over when it reads answers. The result is a copy cut to the exact
    /// size.
    /// </summary>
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
        // The same frame, sequence number included, is sent for each request; this client only
        // counts answers and does not match them to requests.
        var frame = EchoFrame(body, 1);
        // Only complete frames are consumed, so an answer has to fit in this buffer whole.
        var buf = new byte[256 * 1024];
        GC.Collect();
        long before = GC.GetTotalAllocatedBytes(true);
        var sw = Stopwatch.StartNew();
        int sent = 0, received = 0, start = 0, end = 0;
        // Room for a full window is enough for later refills too, since no more than inFlight
        // requests are ever unanswered.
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
                // TCP may split a frame anywhere; an incomplete one stays in the buffer until a
                // later Receive brings the rest.
                if (end - start < 4 + len) break;
                start += 4 + len;
                answered++;
            }
            received += answered;
            // Moves the unread tail to the front so the next Receive has the most room; BlockCopy
            // copes with the overlap.
            Buffer.BlockCopy(buf, start, buf, 0, end - start);
            end -= start; start = 0;
            // One new request per answer keeps the window full until the total is reached: with
            // 99,990 of 100,000 sent and 30 answers just read, only 10 more go out.
            int more = Math.Min(answered, requests - sent);
            for (int i = 0; i < more; i++) frame.CopyTo(batch, i * frame.Length);
            if (more > 0) s.Send(batch, 0, more * frame.Length, SocketFlags.None);
            sent += more;
        }
        sw.Stop();
        return new Result(sw.Elapsed.TotalSeconds, GC.GetTotalAllocatedBytes(true) - before);
    }

    /// <summary>The client road: each answer's callback builds and sends the next request.</summary>
    static Result Road(int port, int requests, int body, int inFlight, LuaRoad? lua, out List<long> heap)
    {
        World.ResetForTests();
        World.SetDeterministic(false);
        // A new EchoScripts starts with its counters at zero, whereas the one LuaRoad is reused
        // across runs and has Start reset them.
        IRoadScripts scripts = lua is null ? new EchoScripts(body) : lua.Start();
        // Installed before Connect, because the connect callback arriving through CallGlobal is
        // what sets Connected, and the wait loop below depends on it.
        NetDemo.Scripts = scripts;
        var net = NetDemo.Instance;
        net.init();
        net.LuaAddConnIp("127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture));
        net.Connect();
        var clock = Stopwatch.StartNew();
        double last = 0;
        // Advances the world by the real time since the previous frame. Nothing sleeps between
        // frames, so the road runs as fast as frames can be pumped.
        void Frame() { double now = clock.Elapsed.TotalSeconds; World.RunFrame(now - last); last = now; }
        while (!scripts.Connected) { Frame(); if (clock.Elapsed.TotalSeconds > 5) throw new InvalidOperationException("no connection"); }
        // Has to come before Begin, since EchoScripts sends through the NetDemo it is given here.
        scripts.Bind(net);
        heap = new List<long>();
        GC.Collect();
        // Connecting and VM start-up are already over, so they are not counted. The counter covers
        // all threads of this process but not the server, which runs in its own.
        long before = GC.GetTotalAllocatedBytes(true);
        var sw = Stopwatch.StartNew();
        scripts.Begin(requests, inFlight);
        // With 100,000 requests the samples fall at 20,000, 40,000 and so on up to 100,000. Below
        // five requests this is 0, which turns sampling off.
        int checkpoint = requests / 5;
        int frames = 0;
        while (scripts.Received < requests)
        {
            Frame();
            frames++;
            // The number of samples taken so far selects the next threshold. One frame can deliver
            // many answers, so a sample may come somewhat after its mark.
            if (checkpoint > 0 && scripts.Received >= checkpoint * (heap.Count + 1))
            {
                // Passing true collects first, so the figure is close to what is still reachable
                // and growth across samples hints at a leak.
                heap.Add(GC.GetTotalMemory(true));
            }
            if (sw.Elapsed.TotalSeconds > 120) throw new InvalidOperationException("the road stalled at " + scripts.Received);
        }
        sw.Stop();
        // Read before the teardown below, so that destroying the VM and resetting the world do not
        // count towards the requests.
        long allocated = GC.GetTotalAllocatedBytes(true) - before;
        NetDemo.Scripts = null;
        lua?.Stop();
        World.ResetForTests();
        return new Result(sw.Elapsed.TotalSeconds, allocated, frames);
    }

    /// <summary>
    /// What Road needs from either script side: Connected ends its wait for the connection,
    /// Received ends the measured loop, and the inherited CallGlobal is where both get updated.
    /// </summary>
    interface IRoadScripts : INetScriptCaller
    {
        bool Connected { get; }
        int Received { get; }
        void Bind(NetDemo net);
        void Begin(int requests, int inFlight);
    }

    /// <summary>The script side of the road, written in C# (what a script callback does).</summary>
    sealed class EchoScripts : IRoadScripts
    {
        readonly byte[] _payload;
        NetDemo? Net;
        public bool Connected { get; private set; }
        public int Received { get; private set; }
        int Sent, Limit;

        public void Bind(NetDemo net) => Net = net;
        public void Begin(int requests, int inFlight)
        {
            Limit = requests;
            for (int i = 0; i < inFlight && i < requests; i++) SendNext();
        }

        public EchoScripts(int body) { _payload = new byte[body]; }

        public void CallGlobal(string name, NetPacket packet)
        {
            if (name == "CSCallBack_netOnConnect") { Connected = true; return; }
            if (name != "CSCallBack_netOnReceive") return;
            // Checks only the length of the echoed payload; a packet without xcode or payload also
            // fails, because null never equals the expected length.
            if (packet.xcode?.resPayLoad?.Length != _payload.Length) throw new InvalidOperationException("bad echo");
            Received++;
            if (Sent < Limit) SendNext();
        }

        public void SendNext()
        {
            var b = new ByteBuffer();
            b.WriteBytes(_payload);
            // Incremented before the send, so sequence numbers run from 1 to Limit.
            Sent++;
            Net!.luaSend(0, "echo", "Echo", b, Sent, null);
        }
    }

    /// <summary>
    /// The road with its script side on the real VM: a Lua callback builds each request in a
    /// ByteBuffer and sends it with NetDemo.luaSend; the receive callback is the script global.
    /// </summary>
    sealed class LuaRoad : IDisposable, IRoadScripts
    {
        /// <summary>
        /// Shared by all runs of this object, so it is removed in Dispose and not in Stop.
        /// </summary>
        readonly string _root = Scratch.Folder("netroad");
        readonly int _body;
        LuaBinding.LuaVm? _vm;
        public bool Connected { get; private set; }
        public int Received { get; private set; }

        public LuaRoad(int body) { _body = body; }

        /// <summary>
        /// Prepares a fresh run: clears the counters, installs the boot script, then initialises
        /// the VM and picks up its state. Begin later calls the script's road_begin, so the script
        /// must be loaded by then.
        /// </summary>
        public LuaRoad Start()
        {
            Connected = false;
            Received = 0;
            App.PersistentDataPath = _root;
            // BODY is replaced as plain text throughout the script, so a size of 1024 ends up both
            // in string.rep and in the length check. Any new identifier containing BODY would be
            // altered as well.
            BenchScript.InstallBoot("""
                local payload = string.rep("x", BODY)
                local sent, limit, net = 0, 0, nil
                function Main() end
                function CSCallBack_netOnConnect(p) end
                local function send_next()
                  sent = sent + 1
                  local b = ByteBuffer.New()
                  b:WriteBytes(payload)
                  net:luaSend(0, "echo", "Echo", b, sent)
                end
                function CSCallBack_netOnReceive(p)
                  if #p.xcode.resPayLoad ~= BODY then error("bad echo") end
                  if sent < limit then send_next() end
                end
                function road_begin(n, inFlight)
                  net = NetDemo.Instance
                  sent, limit = 0, n
                  for i = 1, math.min(inFlight, n) do send_next() end
                end
                """.Replace("BODY", _body.ToString(CultureInfo.InvariantCulture)));
            LuaInstance.Instance.Init();
            _vm = LuaInstance.Instance.luaState ?? throw new InvalidOperationException("no VM");
            return this;
        }

        /// <summary>
        /// Counts on the C# side, where Road can poll cheaply, and then forwards each call to the
        /// script, which keeps its own sent and limit and issues the next request.
        /// </summary>
        public void CallGlobal(string name, NetPacket packet)
        {
            if (name == "CSCallBack_netOnConnect") Connected = true;
            else if (name == "CSCallBack_netOnReceive") Received++;
            LuaNetScripts.Instance.CallGlobal(name, packet);
        }

        /// <summary>
        /// Nothing to keep here: road_begin fetches NetDemo.Instance inside the script.
        /// </summary>
        public void Bind(NetDemo net) { }

        public void Begin(int requests, int inFlight) =>
            _vm!.RunChunk("road_begin(" + requests.ToString(CultureInfo.InvariantCulture) + ", " + inFlight.ToString(CultureInfo.InvariantCulture) + ")", "bench");

        /// <summary>
        /// Destroys the VM after each run; the next Start fetches luaState anew.
        /// </summary>
        public void Stop() => LuaInstance.Current?.Destroy();

        public void Dispose()
        {
            Scratch.Remove(_root);
        }
    }
}
