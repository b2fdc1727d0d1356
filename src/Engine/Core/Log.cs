namespace WraithEngine.Core;

using System.Text;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel level, string message, double time);

/// <summary>The engine's log: standard output, a file in the data folder, and an in-memory tail tests read.</summary>
public static class Log
{
    private static readonly object gate = new();
    private static StreamWriter? file;
    private static readonly List<LogEntry> entries = new();
    private const int MaxKept = 20000;

    /// <summary>Whether lines are echoed to standard output (the trace owns stdout in some runs).</summary>
    public static bool toConsole = true;

    public static event Action<LogEntry>? OnEntry;

    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e) => Write(LogLevel.Error, e.ToString());

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, Time.time);
        string line = $"[{LevelTag(level)}] {message}";
        lock (gate)
        {
            if (entries.Count >= MaxKept) entries.RemoveRange(0, MaxKept / 2);
            entries.Add(entry);
            if (toConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.Out.WriteLine(line);
            }
            file?.WriteLine($"{DateTime.UtcNow:O} {line}");
        }
        OnEntry?.Invoke(entry);
    }

    private static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };

    /// <summary>A copy of the kept lines, oldest first.</summary>
    public static List<LogEntry> Entries()
    {
        lock (gate) return new List<LogEntry>(entries);
    }

    public static bool Contains(string text, LogLevel? level = null)
    {
        lock (gate) return entries.Any(e => (level == null || e.level == level) && e.message.Contains(text, StringComparison.Ordinal));
    }

    public static int Count(string text, LogLevel? level = null)
    {
        lock (gate) return entries.Count(e => (level == null || e.level == level) && e.message.Contains(text, StringComparison.Ordinal));
    }

    public static void Clear()
    {
        lock (gate) entries.Clear();
    }
}
