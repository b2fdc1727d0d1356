namespace WraithEngine.Core;

using System.Globalization;

/// <summary>One line per game event on standard output when --trace is on: "TRACE seconds kind detail".</summary>
public static class Trace
{
    public static bool enabled;
    public static event Action<string, string>? OnEvent;

    public static void Emit(string kind, string detail)
    {
        OnEvent?.Invoke(kind, detail);
        if (!enabled) return;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"TRACE {Time.time:0.000} {kind} {detail}"));
    }
}
