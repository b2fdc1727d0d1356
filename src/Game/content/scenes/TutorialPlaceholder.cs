using System.Numerics;
using Injection;
using WraithEngine;

namespace Wraithwatch;

/// <summary>
/// Stands in for the tutorial scene until the training mission exists: it says so, and lets the player skip
/// the training (otherwise the start screen would send them straight back here on every arrival).
/// </summary>
[Content]
public static class TutorialPlaceholder
{
    public const string Name = "Tutorial";
    public const string Message = "The training mission is not built yet.";

    public static void Register()
    {
        // The real tutorial, registered before or after, wins.
        if (!SceneManager.IsRegistered(Name)) RegisterPlaceholder();
    }

    /// <summary>Registers the stand-in whatever is registered under the name.</summary>
    public static void RegisterPlaceholder() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        WindowStyle.Apply();
        new GameObject("[AutoInjector]").AddComponent<AutoInjector>();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearColor = new Color(0.02f, 0.02f, 0.03f);
        cam.gameObject.AddComponent<AudioListener>();
        var canvas = UIFactory.Canvas("Canvas");
        var windows = new GameObject("[Windows Manager]").AddComponent<WindowsManager>();
        windows.canvasTransform = canvas.transform;

        var title = UIFactory.Text("Title", canvas.transform, "TRAINING", WindowStyle.TitleSize, UITextAlign.MiddleCenter)
            .At(new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(900, 60));
        title.wrap = false;
        UIFactory.Text("Message", canvas.transform, Message, WindowStyle.BodySize, UITextAlign.MiddleCenter)
            .At(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(900, 60));
        var skip = UIFactory.Button("SkipTrainingButton", canvas.transform, "SKIP TRAINING")
            .At(new Vector2(0.5f, 0.5f), new Vector2(0, 80), WindowStyle.buttonSize);
        skip.onClick.AddListener(() =>
        {
            Settings.SetString(StartScreenManager.TutorialCompleteKey, "Completed");
            SceneLoader.LoadScene(SceneLoader.StartScreen, false);
        });
    }
}
