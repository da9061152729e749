using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using GameServer;

namespace Bench;

/// <summary>
/// The program in its window (under Xvfb when there is no display) at real time, the lists
/// screen's room list holding the 10,000 rooms of a loopback demo server and flung end to end by itself
/// (HALL_DEMO_SCROLL=1): frames per second of every second while it scrolls.
/// </summary>
public sealed class ListWindowBench : IBenchmark
{
    public string Name => "list-window";
    public string Description => "room list of 10,000 rooms scrolling in the window (Xvfb): frames per second";

    public void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) ? f : 1500;
        using var server = new HallServer();
        server.LogLine = _ => { };
        server.Hall.RoomCount = 10_000;
        server.Start(0);
        string dir = LobbyRun.ProgramDir();
        var data = Scratch.Folder("list-window");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = LobbyRun.Display();
        psi.ArgumentList.Add(Path.Combine(dir, "hallshell.dll"));
        foreach (var a in new[] { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data", data, "--assets", Path.Combine(dir, "assets") })
            psi.ArgumentList.Add(a);
        psi.Environment["HALL_GAME_SERVER"] = "127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture);
        psi.Environment["HALL_DEMO_SCROLL"] = "1";
        psi.Environment["HALL_DEMO_SCREEN"] = "lists";
        string output;
        try
        {
            var p = Scratch.Start(psi);
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(180_000)) { Scratch.Stop(p); Console.WriteLine("the program did not end"); return; }
            output = stdout.Result + stderr.Result;
            Scratch.Stop(p);
        }
        finally { Scratch.Remove(data); }
        var fps = Regex.Matches(output, @"\[rooms\] fps (\d+) at row (\d+)")
            .Select(m => (Fps: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), Row: int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)))
            .ToList();
        if (fps.Count < 3) { Console.WriteLine("too few seconds measured:\n" + output); return; }
        // The first second starts while the list is still being filled.
        var steady = fps.Skip(1).ToList();
        Console.WriteLine($"seconds {steady.Count}: fps min {steady.Min(x => x.Fps)}, mean {steady.Average(x => x.Fps).ToString("0.0", CultureInfo.InvariantCulture)}, max {steady.Max(x => x.Fps)}; " +
                          $"top row at the last second {steady[^1].Row} (the list turns at each end)");
        Console.WriteLine("per second: " + string.Join(" ", steady.Select(x => x.Fps.ToString(CultureInfo.InvariantCulture))));
    }
}
