/*
 * Turns the command line into settings, registers the route sets with DemoServer, starts one
 * server and then holds the main thread until a stop is signalled. Requests are served elsewhere,
 * so Main only waits on an event that the Ctrl+C, SIGTERM and process-exit handlers set. The exit
 * code is 0 after help or a normal stop, 1 when the start throws and 2 for a bad argument.
 */
using System.Globalization;

namespace WebServer;

/// <summary>
/// Command line: WebServer [--port N] [--root DIR] [--max-age SECONDS].
/// Serves DIR (default: the wwwroot folder next to the program) on 127.0.0.1:N (default 7702)
/// until interrupted.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int port = 7702, maxAge = 60;
        string root = Path.Combine(AppContext.BaseDirectory, "wwwroot");
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                // A value failing its guard falls to default: "--port 70000" parses but exceeds
                // 65535, so "--port" is reported. NumberStyles.None refuses signs and spaces,
                // while 0 passes.
                case "--port" when v is not null && int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535:
                    port = p; i++; break;
                case "--root" when v is not null:
                    root = v; i++; break;
                case "--max-age" when v is not null && int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var m):
                    maxAge = m; i++; break;
                case "-h" or "--help":
                    Console.WriteLine("usage: WebServer [--port N] [--root DIR] [--max-age SECONDS]");
                    return 0;
                default:
                    Console.Error.WriteLine("WebServer: bad argument " + a);
                    return 2;
            }
        }
        // Must precede Start, because added routes reach only servers started afterwards.
        PictureRoutes.Install();
        LogRoutes.Install();
        PlatformEndpoints.Install();
        DemoServer server;
        try { server = DemoServer.Start(port, root, maxAge, quiet: false); }
        catch (Exception ex)
        {
            Console.Error.WriteLine("WebServer: cannot listen on 127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + ": " + ex.Message);
            return 1;
        }
        Console.WriteLine("WebServer listening on " + server.BaseUrl + " serving " + server.Root);
        using var stop = new ManualResetEventSlim();
        // Cancelling the default action keeps the process alive, so Wait returns and the server is
        // disposed.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        // A plain kill (SIGTERM, as run.sh sends at exit) stops the server like Ctrl+C does.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.Set(); });
        stop.Wait();
        server.Dispose();
        return 0;
    }
}
