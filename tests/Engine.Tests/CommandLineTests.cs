/*
 * Tests the command line at two levels. Some tests call Options.Parse in this process and check
 * the values read or the exact text of the ArgumentException. Others go through RunProgram, which
 * starts the built program as a child process and returns its exit code with both output streams.
 * One test also feeds parsed options to a FrameBudget and drives it through a hand-written frame
 * loop.
 */
using System.Diagnostics;
using Desktop;
using Engine;

namespace EngineTests;

/// <summary>The program's command line: accepted forms, refused forms and what the program does with them.</summary>
public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = Options.Parse(new[] { "--data", "d", "--assets", "a", "--frames", "12", "--screenshot", "s.png", "--dt", "0.05", "--size", "800x600" });
        Assert.Equal(("d", "a", 12, "s.png", 0.05, 800, 600, false),
            (o.DataDir, o.AssetsDir, o.Frames, o.Screenshot, o.FixedDt!.Value, o.Width, o.Height, o.Headless));
        Assert.True(Options.Parse(new[] { "--headless" }).Headless);
        Assert.True(Options.Parse(new[] { "--help" }).Help);
        // With no arguments the frame count is -1 and the fixed step is null. Neither can be
        // confused with typed input, because --frames refuses negative numbers and --dt refuses
        // zero.
        var none = Options.Parse(Array.Empty<string>());
        Assert.Equal((-1, (double?)null, 1280, 720), (none.Frames, none.FixedDt, none.Width, none.Height));
    }

    /// <summary>
    /// In each row the first text is the whole expected message and the rest are the arguments. The
    /// rows cover an unknown name, missing and empty values, numbers that are out of range or use a
    /// decimal comma, and two options that exclude each other.
    /// </summary>
    [Theory]
    [InlineData("unknown option: --fast", "--fast")]
    [InlineData("option --data needs a value", "--data")]
    [InlineData("--after needs a text", "--after", "")]
    [InlineData("--frames needs a whole number of 0 or more", "--frames", "-3")]
    [InlineData("--frames needs a whole number of 0 or more", "--frames", "ten")]
    [InlineData("--dt needs a positive number of seconds (at most 10)", "--dt", "0")]
    [InlineData("--dt needs a positive number of seconds (at most 10)", "--dt", "NaN")]
    [InlineData("--dt needs a positive number of seconds (at most 10)", "--dt", "1,5")]
    [InlineData("--size needs WIDTHxHEIGHT, each 64 to 8192", "--size", "12x12")]
    [InlineData("--size needs WIDTHxHEIGHT, each 64 to 8192", "--size", "wide")]
    [InlineData("--screenshot needs the window; drop --headless", "--headless", "--screenshot", "x.png")]
    public void Bad_options_are_refused_with_a_clear_message(string message, params string[] args)
    {
        var ex = Assert.Throws<ArgumentException>(() => Options.Parse(args));
        Assert.Equal(message, ex.Message);
    }

    static (int Code, string Out, string Err) RunProgram(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "hallshell.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs. If one filled its pipe with nobody reading,
        // the child would block on the write and WaitForExit would run into its 60 second limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the program did not exit");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void The_program_refuses_a_bad_option_with_exit_code_2_and_its_usage()
    {
        var (code, _, err) = RunProgram("--frames", "soon");
        Assert.Equal(2, code);
        Assert.Contains("hallshell: --frames needs a whole number of 0 or more", err);
        Assert.Contains("usage: hallshell [options]", err);
    }

    [Fact]
    public void With_after_the_frame_count_starts_at_the_first_log_line_holding_the_text()
    {
        var o = Options.Parse(new[] { "--frames", "3", "--after", "lobby shown" });
        Assert.Equal("lobby shown", o.After);
        MainThread.BindToCurrentThread();
        using var budget = new FrameBudget(o);
        var ran = new List<int>();
        int last = -1;
        // The cap of 1000 ends the loop if the text is never noticed; last then stays -1 and the
        // next assertion fails.
        for (int i = 0; budget.Runs(i) && i < 1000; i++)
        {
            ran.Add(i);
            // Logged inside frame 9, so counting begins with the following frame: 10, 11 and 12
            // are the three asked for.
            if (i == 9) Log.Info("[lobby demo] lobby shown");
            if (budget.WasLast(i)) { last = i; break; }
        }
        // Ten frames before the line, then the three counted from it.
        Assert.Equal(12, last);
        Assert.Equal(13, ran.Count);
        Assert.Null(budget.TimedOut);
        // Without the text the count is the plain one.
        using var plain = new FrameBudget(Options.Parse(new[] { "--frames", "3" }));
        // Frames are numbered from 0, so with --frames 3 frame 2 is the last and frame 3 must not
        // run.
        Assert.True(plain.WasLast(2));
        Assert.False(plain.Runs(3));
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var (code, stdout, _) = RunProgram("--help");
        Assert.Equal(0, code);
        foreach (var opt in new[] { "--data DIR", "--assets DIR", "--headless", "--frames N", "--screenshot FILE", "--dt SECONDS" })
            Assert.Contains(opt, stdout);
    }

    [Fact]
    public void A_missing_assets_folder_is_logged_and_the_run_still_ends_cleanly()
    {
        // Only a name at this point, with a random part to keep runs apart. The cleanup checks
        // that the folder exists because nothing in this test creates it.
        var data = Path.Combine(Path.GetTempPath(), "cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, stdout, _) = RunProgram("--headless", "--frames", "30", "--dt", "0.02", "--data", data, "--assets", Path.Combine(data, "nowhere"));
            Assert.Equal(0, code);
            Assert.Contains("[WARN] packaged-assets folder not found:", stdout);
            Assert.Contains("packaged text asset not found: VersionStamp", stdout);
            Assert.DoesNotContain("Unhandled exception", stdout);
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, true); }
    }
}
