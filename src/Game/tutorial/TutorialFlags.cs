namespace Wraithwatch.Tutorial;

using WraithEngine.Core;

/// <summary>
/// Whether the running mission is the tutorial. The tutorial director sets it when its scene starts; until it
/// exists nothing does, and every mission plays as a normal one.
/// </summary>
public static class TutorialFlags
{
    public static bool isTutorial;

    static TutorialFlags() => Engine.ResetHooks += () => isTutorial = false;
}
