namespace Wraithwatch.Content.Scenes;

using Injection;
using WraithEngine.Objects;
using WraithEngine.Scenes;
using Wraithwatch.Content;
using Wraithwatch.Menus;
using Wraithwatch.Services;

/// <summary>
/// The title scene: the house at night behind the home menu. The scene carries the registry's injector, the
/// window manager with its canvas, the ad, analytics and localisation services, and the start screen with its
/// connectivity check and the timed event that brings a new player to the character window.
/// </summary>
[Content]
public static class StartScreenScene
{
    public const string Name = "StartScreen";
    public const string Title = "WRAITHWATCH";
    /// <summary>Seconds on the home screen before a new player is shown the character window.</summary>
    public const float CharacterWindowDelay = 3f;

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        WindowStyle.Apply();
        new GameObject("[AutoInjector]").AddComponent<AutoInjector>();

        var camera = TitleBackdrop.Build();

        var home = HomeMenu.Build(out var buttons);

        MenuServices.Add();

        var start = new GameObject("[Start Screen]");
        start.AddComponent<NetWorkChecker>();
        var timed = start.AddComponent<TimedEvent>();
        timed.delay = CharacterWindowDelay;
        var manager = start.AddComponent<StartScreenManager>();
        manager.mainCamera = camera.gameObject;
        manager.homePanels = home;
        manager.timedEvent = timed;
        manager.offlinePlayButton = buttons.offline;
        manager.onlinePlayButton = buttons.online;
        manager.characterButton = buttons.character;
        manager.settingsButton = buttons.settings;
        manager.guideButton = buttons.guide;
        manager.likeButton = buttons.like;
    }
}
