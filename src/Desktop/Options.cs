/*
 * Holds the settings of a run and fills them from the command line. Parse starts from the field
 * defaults, walks the arguments once from left to right and throws ArgumentException at the first
 * bad one; a repeated option overwrites the earlier value. Checks that involve two options come
 * after the walk, so the order of the arguments does not matter to them.
 */
using System.Globalization;

namespace Desktop;

/// <summary>The program's command line.</summary>
public sealed class Options
{
    public string? DataDir;
    public string? AssetsDir;
    public bool Headless;
    /// <summary>
    /// -1 stands for no frame limit. Parse refuses negative numbers, so the value remains only when
    /// --frames is not given.
    /// </summary>
    public int Frames = -1;
    /// <summary>When set, the frames of <see cref="Frames"/> count from the first log entry containing this text.</summary>
    public string? After;
    /// <summary>Wall-clock seconds that <see cref="After"/> waits for its text before the run fails.</summary>
    public const int AfterTimeoutSeconds = 60;
    public string? Screenshot;
    /// <summary>
    /// Null means real time in the window and 1/60 s per frame in the headless loop. Setting it
    /// also makes Program.Run switch the world to deterministic mode.
    /// </summary>
    public double? FixedDt;
    public int Width = 1280, Height = 720;
    public bool Help;
    /// <summary>Frame-rate cap of the window (0: none).</summary>
    public int TargetFps = 60;
    public bool NoVsync;
    /// <summary>Show the frames-per-second overlay from the start (F3 toggles it).</summary>
    public bool ShowFps;
    /// <summary>Folder of the picture chooser (default: the packaged assets' "pictures").</summary>
    public string? PicturesDir;

    public const string Usage =
@"usage: hallshell [options]
  --data DIR          persistent data directory (installed scripts, caches, logs)
  --assets DIR        packaged-assets folder (myLua, VersionStamp, AppConfig, bundles)
  --headless          run without a window
  --frames N          run N frames, then quit cleanly
  --after TEXT        count the --frames from the first log line containing TEXT
                      (exit code 3 when it has not come within 60 s)
  --screenshot FILE   write a PNG of the last frame (needs the window)
  --dt SECONDS        fixed frame time instead of real time
  --size WxH          window size (default 1280x720)
  --fps               show the frames-per-second overlay (F3 toggles it)
  --pictures DIR      folder the picture chooser shows (default: the packaged pictures)
  --help              this text";

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a clear message on bad input.</summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next()
            {
                // Moves the loop's own index past the value, so the value is not read as an option
                // afterwards. It is taken as it stands, even when it begins with dashes.
                if (i + 1 >= args.Length) throw new ArgumentException("option " + a + " needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--data": o.DataDir = Next(); break;
                case "--assets": o.AssetsDir = Next(); break;
                case "--headless": o.Headless = true; break;
                case "--frames":
                    // The number is parsed straight into the field; on failure the exception
                    // discards the whole object, so a half-set value never gets out. 0 is
                    // accepted.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Frames) || o.Frames < 0)
                        throw new ArgumentException("--frames needs a whole number of 0 or more");
                    break;
                case "--after":
                    o.After = Next();
                    // An empty text is contained in every log entry, so it would match the first
                    // one.
                    if (o.After.Length == 0) throw new ArgumentException("--after needs a text");
                    break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--dt":
                    // Written as !(dt > 0) so that NaN is refused too, since every comparison with
                    // NaN is false. Infinity falls to the upper limit.
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || !(dt > 0) || dt > 10)
                        throw new ArgumentException("--dt needs a positive number of seconds (at most 10)");
                    o.FixedDt = dt; break;
                case "--size":
                    // "800x600" gives two parts; "800" gives one and "800x600x2" three, and both
                    // are refused.
                    var parts = Next().Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out o.Width) || !int.TryParse(parts[1], out o.Height) || o.Width < 64 || o.Height < 64 || o.Width > 8192 || o.Height > 8192)
                        throw new ArgumentException("--size needs WIDTHxHEIGHT, each 64 to 8192");
                    break;
                case "--fps": o.ShowFps = true; break;
                case "--pictures": o.PicturesDir = Next(); break;
                // Parsing goes on after this, so a bad argument further along still ends in an
                // error and not in the help text.
                case "--help": case "-h": o.Help = true; break;
                default: throw new ArgumentException("unknown option: " + a);
            }
        }
        if (o.Screenshot != null && o.Headless) throw new ArgumentException("--screenshot needs the window; drop --headless");
        return o;
    }
}
