namespace Wraithwatch.Game.Tests;

using WraithEngine.Core;
using Wraithwatch.Menus;
using Wraithwatch.Services;
using Wraithwatch.Tutorial;

/// <summary>The state a game test starts from: a fresh engine, an in-memory store, the content and the saved data.</summary>
internal static class TestGame
{
    public static void Fresh(bool navigation)
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        Boot.Start(seed: null, headless: true, navigation);
        // What the first scene's load does in a real run; tests build their scenes by hand.
        SoundManager.Initialization();
        WindowsManager.journalTutorialMode = false;
        TutorialFlags.isTutorial = false;
    }
}
