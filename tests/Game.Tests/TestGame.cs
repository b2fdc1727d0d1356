namespace Wraithwatch.Game.Tests;

using WraithEngine.Core;
using WraithEngine.Navigation;
using WraithEngine.Physics;
using Wraithwatch.Frame;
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
        Physics.Install();
        if (navigation) Navigation.Install();
        Wraithwatch.Content.Content.RegisterAll();
        GameIniter.Init();
        SoundManager.Initialization();
        WindowsManager.journalTutorialMode = false;
        TutorialFlags.isTutorial = false;
    }
}
