/*
 * Tests the command line at two levels. The first two theories call RunOptions.Parse directly, one
 * with values it must refuse and one with values at the limits it must accept. The last starts the
 * real executable through GameProcess.Run and checks the exit code and output, which also covers
 * refusals that depend on files and scenes. Each case has its own temporary folder, deleted
 * afterwards.
 */
namespace Wraithwatch.Game.Tests.Desktop;

using Wraithwatch.Desktop;

/// <summary>What the executable accepts and refuses on its command line, and how a refusal looks.</summary>
public class CommandLineTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("ww-cli-").FullName;
    /// <summary>
    /// Bounds each run of the executable; GameProcess.Run kills the process and throws once this
    /// has passed.
    /// </summary>
    private static readonly TimeSpan limit = TimeSpan.FromSeconds(60);

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error is left behind, so that cleanup
        // does not fail a test that passed.
        try { Directory.Delete(dataDir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Many rows sit one step outside a limit: port 65536, width 7681, height 4321, width 159, and
    /// seed 2147483648, one above the largest int. The row with both --frames and --seconds holds
    /// two values that are fine alone but refused together.
    /// </summary>
    [Theory]
    [InlineData("--server", "127.0.0.1:0")]
    [InlineData("--server", "127.0.0.1:65536")]
    [InlineData("--server", "127.0.0.1:-5")]
    [InlineData("--server", "127.0.0.1:http")]
    [InlineData("--server", ":7350")]
    [InlineData("--server", "127.0.0.1")]
    [InlineData("--seconds", "Infinity")]
    [InlineData("--seconds", "-Infinity")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--seconds", "1e400")]
    [InlineData("--seconds", "0")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "40000000")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--frames", "1.5")]
    [InlineData("--size", "100000x100000")]
    [InlineData("--size", "7681x720")]
    [InlineData("--size", "1280x4321")]
    [InlineData("--size", "159x120")]
    [InlineData("--size", "-1280x720")]
    [InlineData("--size", "1280x720x2")]
    [InlineData("--size", "+1280x720")]
    [InlineData("--seed", "2147483648")]
    [InlineData("--room", "two words")]
    [InlineData("--voice-file", "")]
    [InlineData("--voice-file")]
    [InlineData("--voice-tap", "")]
    [InlineData("--hunt-after", "-1")]
    [InlineData("--team", "two words")]
    [InlineData("--hunt-after", "soon")]
    [InlineData("--frames", "10", "--seconds", "2")]
    [InlineData("--scene")]
    [InlineData("--bogus")]
    public void OutOfRangeAndMalformedValuesAreRefusedInOneLine(params string[] args)
    {
        // Throws accepts this exact exception type only, so a FormatException or OverflowException
        // escaping from the parser fails the row.
        var e = Assert.Throws<CommandLineException>(() => RunOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Counterparts to the refused rows: 65535 passes where 65536 does not, and 160x120 where
    /// 159x120 does not. A changed limit needs both lists updated.
    /// </summary>
    [Theory]
    [InlineData("--server", "127.0.0.1:1", "server", "127.0.0.1:1")]
    [InlineData("--server", "127.0.0.1:65535", "server", "127.0.0.1:65535")]
    [InlineData("--server", "[::1]:7350", "server", "[::1]:7350")]
    [InlineData("--seconds", "0.5", "seconds", "0.5")]
    [InlineData("--size", "7680x4320", "size", "7680x4320")]
    [InlineData("--size", "160x120", "size", "160x120")]
    [InlineData("--frames", "2147483647", "frames", "2147483647")]
    public void ValuesAtTheEdgesOfTheirRangesAreAccepted(string option, string value, string field, string expected)
    {
        var o = RunOptions.Parse([option, value]);
        // Turns the parsed value back into text so one expected column serves all options. The
        // invariant culture keeps 0.5 from becoming 0,5 on some machines.
        string actual = field switch
        {
            "server" => o.server!,
            "seconds" => o.seconds!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "size" => $"{o.width}x{o.height}",
            _ => o.frames!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>Refusals through the real executable: code 2, one line on standard error, no stack trace.</summary>
    [Theory]
    [InlineData("--server", "127.0.0.1:70000")]
    [InlineData("--seconds", "Infinity")]
    [InlineData("--size", "100000x100000")]
    [InlineData("--headless", "--scene", "Nowhere")]
    [InlineData("--headless", "--input", "{dir}/missing.txt")]
    [InlineData("--headless", "--input", "{dir}/bad.txt")]
    [InlineData("--headless", "--input", "{dir}/nan.txt")]
    [InlineData("--headless", "--data-dir", "{dir}/a-file")]
    [InlineData("--headless", "--screenshot", "{dir}")]
    [InlineData("--headless", "--voice-file", "{dir}/no-such.wav")]
    [InlineData("--headless", "--voice-tap", "{dir}")]
    [InlineData("--frames")]
    public void TheExecutableRefusesWithOneLineAndCodeTwo(params string[] args)
    {
        // Written for every row, though only some use them. The rows say {dir} because attribute
        // arguments must be constants, while the folder's name is known only at run time.
        File.WriteAllText(Path.Combine(dataDir, "bad.txt"), "1.0 fly-away\n");
        File.WriteAllText(Path.Combine(dataDir, "nan.txt"), "NaN quit\n");
        File.WriteAllText(Path.Combine(dataDir, "a-file"), "not a folder");
        var argv = args.Select(a => a.Replace("{dir}", dataDir)).ToList();
        // Rows without their own data folder get one inside the temporary folder, which keeps the
        // run away from a player's saved data.
        if (!argv.Contains("--data-dir")) argv.AddRange(["--data-dir", Path.Combine(dataDir, "data")]);
        var r = GameProcess.Run(limit, [.. argv]);

        Assert.Equal(2, r.exitCode);
        // Dropping empty entries means the newline that ends the message does not count as a
        // second line.
        var lines = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, "stderr:\n" + r.stderr);
        Assert.StartsWith("wraithwatch: ", lines[0]);
        // .NET stack trace lines begin with this indented "at", so both streams are searched for
        // it.
        Assert.DoesNotContain("   at ", r.stderr + r.stdout);
        Assert.DoesNotContain("Exception", r.stderr + r.stdout);
    }
}
