/*
 * Runs the packer or the demo drawing from the command line. Main picks the command by its name
 * and argument count, passes the work to Builder.Build or DemoArt.Draw, and turns the outcome into
 * an exit code: 0 for success, 1 for a failed run, 2 for wrong usage.
 */
using System.Globalization;
using Engine;

namespace BundleBuilder;

/// <summary>
/// Packs a folder of assets into bundles plus the manifest bundle.
///   BundleBuilder build SOURCE OUTPUT [--manifest NAME] [--plant N]
///   BundleBuilder draw-demo SOURCE     (draws the demo's card and table art into SOURCE)
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Log.WriteToConsole = false;
        Log.MessageReceived += (text, _, kind) =>
        {
            // Warnings, such as a missing optional file, go to standard output with a "warning: "
            // prefix; only errors and exceptions use the error stream.
            var w = kind is LogKind.Error or LogKind.Exception ? Console.Error : Console.Out;
            w.WriteLine((kind == LogKind.Log ? "" : kind.ToString().ToLowerInvariant() + ": ") + text);
        };
        try
        {
            if (args.Length >= 3 && args[0] == "build")
            {
                string? manifest = null; int plant = 0;
                for (int i = 3; i < args.Length; i++)
                {
                    // The length test ensures that a value follows, and ++i consumes it so that
                    // the loop does not take it for an option. If an option is repeated, the last
                    // one counts.
                    if (args[i] == "--manifest" && i + 1 < args.Length) manifest = args[++i];
                    else if (args[i] == "--plant" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var p)) plant = p;
                    else return Usage("unknown option " + args[i]);
                }
                var result = Builder.Build(args[1], args[2], manifest, plant);
                Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} bundles and the manifest {1} written to {2}", result.Bundles.Count, result.ManifestName, args[2]));
                return 0;
            }
            if (args.Length == 2 && args[0] == "draw-demo")
            {
                DemoArt.Draw(args[1]);
                Console.Out.WriteLine("demo art drawn into " + args[1]);
                return 0;
            }
            return Usage(null);
        }
        catch (Exception e) when (e is BuildError or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            // JSON values of the wrong type arrive here as InvalidOperationException from the
            // element readers, without the path that a BuildError carries.
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    static int Usage(string? problem)
    {
        if (problem != null) Console.Error.WriteLine("error: " + problem);
        Console.Error.WriteLine("usage: BundleBuilder build SOURCE OUTPUT [--manifest NAME] [--plant N]");
        Console.Error.WriteLine("       BundleBuilder draw-demo SOURCE");
        return 2;
    }
}
