namespace Wraithwatch.SoundGen;

using System.Diagnostics;

/// <summary>Spoken lines come from espeak-ng at authoring time; the game only ever reads the WAVs.</summary>
public static class Speech
{
    public const string Program = "espeak-ng";

    public static string? Locate()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string p = Path.Combine(dir, Program);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Speaks a line into a temporary WAV and returns its samples and rate.</summary>
    /// <param name="speed">words per minute</param>
    /// <param name="pitch">0..99</param>
    /// <param name="wordGap">extra pause between words, in units of 10 ms</param>
    public static (double[] samples, int rate) Say(string text, string voice, int speed, int pitch, int wordGap = 0)
    {
        string exe = Locate() ?? throw new MissingSpeechException();
        var dir = Directory.CreateTempSubdirectory("soundgen-");
        try
        {
            string wav = Path.Combine(dir.FullName, "line.wav");
            var psi = new ProcessStartInfo(exe)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Arguments go as a list, never through a shell.
            foreach (string a in new[] { "-v", voice, "-s", speed.ToString(), "-p", pitch.ToString(), "-g", wordGap.ToString(), "-w", wav, "--", text })
                psi.ArgumentList.Add(a);
            using var proc = Process.Start(psi) ?? throw new InvalidOperationException($"{Program} did not start");
            string err = proc.StandardError.ReadToEnd();
            proc.StandardOutput.ReadToEnd();
            proc.WaitForExit();
            if (proc.ExitCode != 0 || !File.Exists(wav))
                throw new InvalidOperationException($"{Program} failed (exit {proc.ExitCode}): {err.Trim()}");
            return Wav.ReadMono(wav);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

public sealed class MissingSpeechException() : Exception(
    $"{Speech.Program} was not found on PATH. The spoken clips need it at generation time " +
    $"(Debian/Ubuntu: apt-get install -y {Speech.Program}). Nothing was written for them.");
