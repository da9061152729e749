using System.Reflection;

namespace Bench;

/// <summary>A benchmark run by name: `dotnet run -c Release --project bench/Bench -- NAME`.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    void Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal).ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: bench NAME [args]   (or 'all')");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-16} {b.Description}");
            return 0;
        }
        var chosen = args[0] == "all" ? all.Where(b => b.Name != "lobby-probe").ToList() : all.Where(b => b.Name == args[0]).ToList();
        if (chosen.Count == 0) { Console.Error.WriteLine("unknown benchmark: " + args[0]); return 2; }
        Engine.Log.WriteToConsole = false;
        int code = 0;
        foreach (var b in chosen)
        {
            if (b.Name != "lobby-probe") Console.WriteLine("== " + b.Name);
            // A failure is caught here so that every cleanup runs (an exception nobody catches ends
            // the process without running them) and the benchmarks after it still run.
            try { b.Run(args.Skip(1).ToArray()); }
            catch (Exception ex) { Console.WriteLine(b.Name + " failed: " + ex); code = 1; }
            finally { Scratch.CleanUp(); }
        }
        return code;
    }
}
