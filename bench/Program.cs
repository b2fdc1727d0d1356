namespace Wraithwatch.Bench;

using System.Reflection;
using System.Text.Json;

/// <summary>A benchmark is a class with this attribute and a static Run(BenchOutput) method.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class BenchmarkAttribute(string name, string description) : Attribute
{
    public string name { get; } = name;
    public string description { get; } = description;
}

/// <summary>Prints one JSON object a line, as every benchmark reports.</summary>
public sealed class BenchOutput(string bench)
{
    public void Report(string metric, double value, string unit)
    {
        var line = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["bench"] = bench, ["metric"] = metric, ["value"] = Math.Round(value, 4), ["unit"] = unit,
        });
        Console.WriteLine(line);
    }
}

/// <summary>This bench program again, in a process of its own (a load generator, a server, a first launch).</summary>
public static class BenchProcess
{
    /// <summary>The start of a child running <paramref name="bench"/>, its output redirected to this process.</summary>
    public static System.Diagnostics.ProcessStartInfo Of(string bench)
    {
        var start = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
        };
        // Run through the dotnet host, the child needs the bench's assembly named; the apphost knows it.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(BenchProcess).Assembly.Location);
        start.ArgumentList.Add(bench);
        return start;
    }
}

/// <summary>The window the rendering benchmarks draw in.</summary>
public static class BenchWindow
{
    /// <summary>A fresh engine and a window; null, with the error line printed, when there is no display to open it on.</summary>
    public static WraithEngine.Native.RaylibRenderer? Open(string bench, int width, int height, string title)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object> { ["bench"] = bench, ["error"] = "no DISPLAY: run under xvfb-run" }));
            return null;
        }
        WraithEngine.Core.Engine.Reset();
        return WraithEngine.Native.RaylibWindow.Open(width, height, title);
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Select(t => (type: t, attr: t.GetCustomAttribute<BenchmarkAttribute>()))
            .Where(x => x.attr != null)
            .OrderBy(x => x.attr!.name, StringComparer.Ordinal)
            .ToList();
        if (args.Contains("--bare-window-child"))
        {
            Location.StartupBench.BareWindow();
            return 0;
        }
        if (args.Length == 0 || args[0] == "--list")
        {
            foreach (var (_, attr) in all) Console.WriteLine($"{attr!.name}\t{attr.description}");
            return 0;
        }
        int failed = 0;
        foreach (var arg in args)
        {
            // "house_render:Velmor4" runs a benchmark on one location.
            var name = arg.Split(':', 2)[0];
            if (arg.Contains(':')) Location.HouseBenchScene.scene = arg.Split(':', 2)[1];
            var match = all.FirstOrDefault(x => x.attr!.name == name);
            if (match.type == null)
            {
                Console.Error.WriteLine($"unknown benchmark '{name}'; --list names them");
                return 2;
            }
            var run = match.type.GetMethod("Run", BindingFlags.Public | BindingFlags.Static)
                ?? throw new InvalidOperationException($"{match.type.Name} has no static Run(BenchOutput)");
            try { run.Invoke(null, [new BenchOutput(name)]); }
            catch (TargetInvocationException e) { Console.Error.WriteLine(e.InnerException); failed++; }
        }
        return failed == 0 ? 0 : 1;
    }
}
