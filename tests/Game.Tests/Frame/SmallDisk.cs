namespace Wraithwatch.Game.Tests.Frame;

using System.Diagnostics;
using WraithEngine.Core;
using Wraithwatch.Tools;

/// <summary>
/// A real small file system (a tmpfs mounted for the test) that can be filled up and made read-only. Mounting
/// needs root, as CI has; elsewhere <see cref="real"/> is false and the same faults are injected: the store's
/// writes fail with the disk's own message, and a file stands where the photo folder should be.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    public string path { get; }
    public bool real { get; }
    /// <summary>Why there is no real disk, for the test's output.</summary>
    public string? reason { get; }

    private readonly string root;
    private string filler => Path.Combine(path, "filler.bin");

    public SmallDisk(int kilobytes = 1024)
    {
        root = Directory.CreateTempSubdirectory("ww-disk-").FullName;
        path = Path.Combine(root, "mnt");
        Directory.CreateDirectory(path);
        if (Environment.UserName != "root") reason = "mounting a tmpfs needs root";
        else
        {
            var (code, output) = Sh("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0755", "tmpfs", path);
            real = code == 0;
            if (!real) reason = $"mount failed: {output.Trim()}";
        }
    }

    /// <summary>Takes every free byte with a filler file.</summary>
    public void Fill()
    {
        if (!real)
        {
            Inject("No space left on device");
            return;
        }
        // Unbuffered, so every byte that fits is on the disk and nothing is left to fail at the close.
        using var fs = new FileStream(filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true) fs.Write(block);
        }
        catch (IOException) { }
        try
        {
            while (true) fs.Write(block, 0, 1);
        }
        catch (IOException) { }
    }

    public void Free()
    {
        if (real) File.Delete(filler);
        else Clear();
    }

    public void ReadOnly(bool readOnly)
    {
        if (!real)
        {
            if (readOnly) Inject("Read-only file system");
            else Clear();
            return;
        }
        var (code, output) = Sh("mount", "-o", readOnly ? "remount,ro" : "remount,rw", path);
        if (code != 0) throw new InvalidOperationException($"remount failed: {output}");
    }

    private sealed class FailingWrites(string message) : SettingsFiles
    {
        public override void WriteAtomically(string path, byte[] bytes) => throw new IOException($"{message} : '{path}'");
    }

    private string photoBlocker => Path.Combine(path, PhotoCamera.PhotoFolder);

    private void Inject(string message)
    {
        Settings.files = new FailingWrites(message);
        if (!Directory.Exists(photoBlocker)) File.WriteAllText(photoBlocker, "");
    }

    private void Clear()
    {
        Settings.files = new SettingsFiles();
        if (File.Exists(photoBlocker)) File.Delete(photoBlocker);
    }

    public void Dispose()
    {
        if (!real) Clear();
        if (real) Sh("umount", "-l", path);
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    private static (int code, string output) Sh(string command, params string[] args)
    {
        var psi = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
