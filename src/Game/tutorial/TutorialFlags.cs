namespace Wraithwatch.Tutorial;

using WraithEngine.Core;

/// <summary>
/// Whether the running mission is the tutorial. The training scene sets it as it is built (before the ghost sets
/// itself up), the director confirms it, and clears it when its scene ends: every other mission plays as a normal one.
/// </summary>
public static class TutorialFlags
{
    public static bool isTutorial;

    static TutorialFlags() => Engine.ResetHooks += () => isTutorial = false;
}
