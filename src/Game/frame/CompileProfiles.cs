namespace Wraithwatch.Frame;

using System.Runtime;
using WraithEngine.Core;

/// <summary>
/// Which methods the runtime had to compile in each part of the game (start-up, each location), kept beside the
/// settings; the next run compiles them on a spare core while that part loads. The precompiled image cannot hold
/// the library's generic code over the game's own value types, and each of those compiled on first call costs a
/// frame of the mission a millisecond or more. The runtime checks the files against the code it runs: a stale or
/// damaged one is not used, and each part's file is written again as it is played. WRAITHWATCH_NO_COMPILE_PROFILES=1
/// turns them off (a bench's side by side).
/// </summary>
public static class CompileProfiles
{
    private static bool open;
    private static readonly HashSet<string> started = new(StringComparer.Ordinal);

    /// <summary>Where the profiles live; nothing is recorded when the folder cannot be made.</summary>
    public static void Open(string folder)
    {
        if (Environment.GetEnvironmentVariable("WRAITHWATCH_NO_COMPILE_PROFILES") == "1") return;
        try
        {
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            open = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Compile profiles are off: {folder} could not be made ({e.Message})");
        }
    }

    /// <summary>
    /// A part begins: what the last run compiled in it is compiled ahead, and this run's use is recorded in its
    /// stead. Once a process: a second visit compiles little, and its record would push out the useful one.
    /// </summary>
    public static void Begin(string part)
    {
        if (!open) return;
        if (!started.Add(part))
        {
            ProfileOptimization.StartProfile(null);
            return;
        }
        ProfileOptimization.StartProfile(part + ".jitprofile");
    }
}
