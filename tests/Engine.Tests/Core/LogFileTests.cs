namespace Wraithwatch.EngineTests.Core;

using WraithEngine.Core;

/// <summary>The log file: bounded by rolling over, and never a reason for the log (or its caller) to fail.</summary>
public class LogFileTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly long oldLimit = Log.maxFileBytes;

    public LogFileTests()
    {
        Engine.Reset();
        Log.Clear();
        Log.toConsole = false;
    }

    public void Dispose()
    {
        Log.CloseFile();
        Log.maxFileBytes = oldLimit;
        Log.toConsole = true;
        dir.Dispose();
    }

    [Theory]
    [InlineData(2_000, 100)]
    [InlineData(10_000, 3_000)]
    [InlineData(50_000, 20_000)]
    public void TheFileRollsOverAtItsLimitAndKeepsTwoOlderFiles(long limit, int lines)
    {
        Log.maxFileBytes = limit;
        var path = Path.Combine(dir.path, "game.log");
        Log.OpenFile(path);
        for (int i = 0; i < lines; i++) Log.Info($"line {i:D6} of the soak");
        Log.CloseFile();

        const int lineBytes = 80;
        Assert.InRange(new FileInfo(path).Length, 1, limit + lineBytes);
        Assert.Contains($"line {lines - 1:D6}", File.ReadAllText(path));
        var files = Directory.GetFiles(dir.path).Select(Path.GetFileName).Order().ToList();
        Assert.True(files.Count <= 1 + Log.KeptFiles, string.Join(", ", files));
        foreach (var older in files.Where(f => f != "game.log"))
        {
            Assert.Matches(@"^game\.log\.[12]$", older);
            Assert.InRange(new FileInfo(Path.Combine(dir.path, older!)).Length, 1, limit + lineBytes);
        }
        if (lines * 40L > 3 * limit) Assert.Equal(["game.log", "game.log.1", "game.log.2"], files);
    }

    [Fact]
    public void ALogFileThatCannotBeOpenedOrWrittenNeverThrows()
    {
        // A folder where the file should be: it can be neither opened nor written.
        var path = Path.Combine(dir.path, "game.log");
        Directory.CreateDirectory(path);
        Log.OpenFile(path);
        for (int i = 0; i < 100; i++) Log.Error($"error {i} while the file is unwritable");
        Engine.ReportError(new InvalidOperationException("a failure in a behaviour"));

        Assert.Equal(101, Log.Entries().Count);
        Assert.Equal(1, Engine.errorCount);
        // Once the way is clear the file is used again (after the pause between attempts).
        Directory.Delete(path);
        Log.OpenFile(path);
        Log.Info("back");
        Assert.Contains("back", File.ReadAllText(path));
    }
}
