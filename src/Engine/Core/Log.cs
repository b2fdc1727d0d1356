namespace WraithEngine.Core;

using System.Text;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel level, string message, double time);

/// <summary>
/// The engine's log: standard output, a file in the data folder (rolled over at a size limit), and an in-memory
/// tail tests read. Writing a line never throws, whatever the file's disk does.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static StreamWriter? file;
    private static readonly List<LogEntry> entries = new();
    private const int MaxKept = 20000;

    /// <summary>Whether lines are echoed to standard output (the trace owns stdout in some runs).</summary>
    public static bool toConsole = true;

    public static event Action<LogEntry>? OnEntry;

    /// <summary>Bytes the log file may reach before it rolls over to "NAME.1" (the older "NAME.1" becomes "NAME.2").</summary>
    public static long maxFileBytes = 4L * 1024 * 1024;
    /// <summary>Rolled-over files kept beside the current one.</summary>
    public const int KeptFiles = 2;
    /// <summary>After a failed write the file is tried again no sooner than this (milliseconds).</summary>
    public const int RetryMilliseconds = 10_000;

    private static string? filePath;
    private static long fileBytes;
    private static long retryAt;
    private static bool failureNoted;

    /// <summary>
    /// Appends the log to a file from now on. A file that cannot be opened is noted on standard error and tried
    /// again later; the log itself never fails because of its file.
    /// </summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            DisposeFile();
            filePath = Path.GetFullPath(path);
            failureNoted = false;
            retryAt = 0;
            TryOpenFile();
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            DisposeFile();
            filePath = null;
        }
    }

    /// <summary>The log file in use (null without one).</summary>
    public static string? currentFile
    {
        get { lock (gate) return filePath; }
    }

    private static void DisposeFile()
    {
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
        file = null;
    }

    private static bool TryOpenFile()
    {
        if (filePath == null) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            fileBytes = stream.Length;
            file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileFailed(e);
            return false;
        }
    }

    private static void FileFailed(Exception e)
    {
        DisposeFile();
        retryAt = Environment.TickCount64 + RetryMilliseconds;
        if (failureNoted) return;
        failureNoted = true;
        // Never through the log itself: this is the log failing.
        try { Console.Error.WriteLine($"[warning] Log file {filePath} cannot be written ({e.Message}); lines go to the console only for now"); }
        catch (IOException) { }
    }

    private static void WriteToFile(string line)
    {
        if (filePath == null) return;
        if (file == null && (Environment.TickCount64 < retryAt || !TryOpenFile())) return;
        try
        {
            if (fileBytes >= maxFileBytes) RollOver();
            if (file == null) return;
            file.WriteLine(line);
            fileBytes += Encoding.UTF8.GetByteCount(line) + 1;
            failureNoted = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            FileFailed(e);
        }
    }

    /// <summary>NAME.1 becomes NAME.2 and so on, the current file becomes NAME.1, and a fresh one starts.</summary>
    private static void RollOver()
    {
        DisposeFile();
        var path = filePath!;
        for (int i = KeptFiles; i >= 1; i--)
        {
            var from = i == 1 ? path : $"{path}.{i - 1}";
            if (File.Exists(from)) File.Move(from, $"{path}.{i}", overwrite: true);
        }
        TryOpenFile();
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
                try
                {
                    if (level == LogLevel.Error) Console.Error.WriteLine(line);
                    else Console.Out.WriteLine(line);
                }
                catch (IOException) { }
            }
            WriteToFile($"{DateTime.UtcNow:O} {line}");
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
