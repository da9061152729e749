/*
 * Turns the command line into settings, builds a HallServer, configures its Hall and starts
 * listening, then blocks the main thread until Ctrl+C, SIGTERM or process exit sets one shared
 * event. Clients and the turn clock are served on other threads meanwhile. The exit code is 0
 * after help or a normal stop, 1 when the socket cannot listen and 2 for a bad argument.
 */
using System.Globalization;

namespace GameServer;

public static class Program
{
    public static int Main(string[] args)
    {
        int port = HallServer.DefaultPort;
        string? token = null;
        int idle = 60;
        int turn = Hall.DefaultTurnSeconds;
        int rooms = 10_000;
        for (int i = 0; i < args.Length; i++)
        {
            // A value that is missing, unparsable or out of range fails its guard and lands in
            // default, so "--port 70000" ends with code 2. The extra i++ steps over the value.
            switch (args[i])
            {
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) && p is >= 0 and <= 65535:
                    port = p; i++; break;
                case "--token" when i + 1 < args.Length:
                    token = args[++i]; break;
                case "--idle" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) && s > 0:
                    idle = s; i++; break;
                case "--turn" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) && t > 0:
                    turn = t; i++; break;
                case "--rooms" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) && r > 0:
                    rooms = r; i++; break;
                case "-h" or "--help":
                    Console.WriteLine("usage: GameServer [--port N (default 7701, 0 picks one)] [--token T (only this login token)] [--idle SECONDS (default 60)] [--turn SECONDS (default 30: then a bot plays for a waiting player)] [--rooms N (rooms in the directory, default 10000)]");
                    return 0;
                default:
                    Console.Error.WriteLine("unknown or incomplete argument: " + args[i]);
                    return 2;
            }
        }
        using var server = new HallServer(token, idle, turn);
        // Set before Start, so no client sees the initial count; the setter raises a number below
        // the named rooms to their count.
        server.Hall.RoomCount = rooms;
        server.Hall.BotsTalk = true;
        try
        {
            server.Start(port);
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            Console.Error.WriteLine("cannot listen on 127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + ": " + ex.Message);
            return 1;
        }
        // Prints server.Port, since with "--port 0" the system chooses the number.
        Console.WriteLine("GameServer listening on 127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        var done = new ManualResetEventSlim();
        // Cancel keeps the process alive, so Main can return and dispose the server, which closes
        // its sessions.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => done.Set();
        // A plain kill (SIGTERM, as run.sh sends at exit) stops the server like Ctrl+C does.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; done.Set(); });
        done.Wait();
        return 0;
    }
}
