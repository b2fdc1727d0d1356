namespace Wraithwatch.Game.Tests.Desktop;

using System.Diagnostics;

/// <summary>Runs the game executable built beside the tests, as a player or a CI script would.</summary>
public static class GameProcess
{
    public sealed record Result(int exitCode, string stdout, string stderr);

    public static Result Run(TimeSpan timeout, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Wraithwatch.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the game was not built beside the tests", dll);
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {timeout}: {string.Join(' ', args)}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>An input script kept in the source tree: tests/Game.Tests/AREA/scripts/NAME, found above the test folder.</summary>
    public static string ScriptFile(string area, string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "tests", "Game.Tests", area, "scripts", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException($"{area}/scripts/{name} not found above {AppContext.BaseDirectory}");
    }

    /// <summary>A run's trace lines without their time stamp ("scene Velmor_Map_3", "pickup /EMFReader"), sounds left out.</summary>
    public static List<string> Trace(Result run) =>
        run.stdout.Split('\n').Where(l => l.StartsWith("TRACE ", StringComparison.Ordinal) && !l.Contains(" sound "))
            .Select(l => string.Join(' ', l.Trim().Split(' ').Skip(2))).ToList();

    /// <summary>The first step of a road (trace lines starting so, in this order) the trace lacks, or null when it has them all.</summary>
    public static string? MissingStep(IEnumerable<string> road, List<string> trace)
    {
        int at = 0;
        foreach (var step in road)
        {
            int found = trace.FindIndex(at, l => l.StartsWith(step, StringComparison.Ordinal));
            if (found < 0) return $"'{step}' missing after step {at} of the trace";
            at = found + 1;
        }
        return null;
    }

    public static bool hasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        Environment.GetEnvironmentVariable("WRAITHWATCH_REQUIRE_DISPLAY") == "1";
}
