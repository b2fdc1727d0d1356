namespace Wraithwatch.Frame;

using Architect;
using Injection;
using WraithEngine.Core;

/// <summary>The set-up that runs once before the first scene: the saved data and the skin catalogue.</summary>
[ParentModule("Global")]
public static class GameIniter
{
    public static bool initialized { get; private set; }

    static GameIniter()
    {
        // A fresh engine world empties the registry, so the next Init must register again.
        Engine.ResetHooks += () => initialized = false;
    }

    /// <summary>Creates and registers SaveManager and SkinDataBase, then loads the gallery. Once per run.</summary>
    public static void Init()
    {
        if (initialized) return;
        initialized = true;
        var saveManager = new SaveManager();
        Injector.AddToBase(saveManager);
        Injector.AddToBase(new SkinDataBase());
        saveManager.Load();
    }
}
