namespace Wraithwatch.Game.Tests.Menus;

using Injection;
using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Scenes;
using Wraithwatch.Content.Models;
using Wraithwatch.Content.Scenes;
using Wraithwatch.Frame;
using Wraithwatch.Menus;
using Wraithwatch.Platform;
using Wraithwatch.Services;

/// <summary>A fresh world with the game's content, the saved data and the scene loader, as a run has before its first scene.</summary>
public abstract class StartScreenFixture : IDisposable
{
    private readonly List<string> fixtureSkins = new();
    private bool skinsReplaced;
    protected string? dataFolder;

    protected StartScreenFixture()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        Platform.UseHeadless();
        // Only the content these screens use (other test classes put stand-ins under the same paths).
        ModelAnimators.Register();
        PlayerSkins.Register();
        LoadScreenContent.Register();
        PlainWindows.Register();
        MenuWindows.Register();
        CharacterWindows.Register();
        StartScreenScene.Register();
        // The training itself has its own tests; here an empty scene under its name shows where the screen went.
        SceneManager.Register(SceneLoader.Tutorial, _ => { });
        GameIniter.Init();
        SceneLoader.Initialization();
        NoNetworkCheck();
    }

    // The connectivity check has tests of its own; here it would only open its window at a random moment.
    private static void NoNetworkCheck() => Settings.SetString(NetWorkChecker.LinksKey, "");

    public void Dispose()
    {
        if (skinsReplaced)
        {
            foreach (var path in fixtureSkins) Assets.Unregister(path);
            PlayerSkins.Register();
        }
        Assert.Equal(0, Engine.errorCount);
        Engine.Reset();
        Settings.UseMemory();
        Platform.UseHeadless();
        if (dataFolder != null) Directory.Delete(dataFolder, recursive: true);
    }

    protected static SaveManager saveManager => Injector.Get<SaveManager>()!;

    protected static void SavePlayer(bool tutorialComplete)
    {
        saveManager.SetPlayerConfig(new PlayerConfig("Ada", 2));
        if (tutorialComplete) Settings.SetString(StartScreenManager.TutorialCompleteKey, "Completed");
    }

    protected static StartScreenManager LoadStartScreen()
    {
        SceneManager.LoadSceneNow(StartScreenScene.Name);
        return GameObject.FindObjectOfType<StartScreenManager>()!;
    }

    /// <summary>Replaces the skin folder with <paramref name="count"/> plain skins "Skin_T1".. for this test.</summary>
    protected void UseSkins(int count)
    {
        foreach (var name in PlayerSkins.names) Assets.Unregister($"{SkinDataBase.Folder}/{name}");
        skinsReplaced = true;
        for (int i = 1; i <= count; i++)
        {
            var path = $"{SkinDataBase.Folder}/Skin_T{i}";
            string model = "Model" + i;
            Template.Register(path, () => new GameObject(model));
            fixtureSkins.Add(path);
        }
    }

    protected void UseDataFolder()
    {
        dataFolder = Path.Combine(Path.GetTempPath(), "ww-start-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dataFolder);
        Settings.Open(dataFolder);
        Platform.UseHeadless();
        NoNetworkCheck();
    }
}
