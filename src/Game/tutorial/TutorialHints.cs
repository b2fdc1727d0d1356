namespace Wraithwatch.Tutorial;

using Architect;
using Injection;
using WraithEngine.Core;
using WraithEngine.UI;
using Wraithwatch.Menus;

/// <summary>An explanation of the tutorial: the game waits while it is open; its button closes it.</summary>
[ParentModule("WindowsManagement")]
public abstract class TutorialHintWindow : Window
{
    [Inject] public Tutorial? tutorial;
    public UIButton? closeButton;

    public override void Show(object? data)
    {
        Time.timeScale = 0f;
        closeButton?.onClick.AddListener(CloseWindow);
    }

    public abstract void CloseWindow();

    protected Tutorial? liveTutorial => tutorial != null && tutorial.alive ? tutorial : null;
}

/// <summary>What the EMF reader tells: shown when it is first taken. Closing it points the cursor at the use button.</summary>
public sealed class EMFDescription : TutorialHintWindow
{
    public override void CloseWindow()
    {
        Close();
        Time.timeScale = 1f;
        liveTutorial?.StartCursorMove(liveTutorial.GetFirstTransform(), 1);
    }
}

/// <summary>What the notebook is for: shown when it is taken.</summary>
public sealed class NotebookTutorial : TutorialHintWindow
{
    public override void CloseWindow()
    {
        Close();
        Time.timeScale = 1f;
    }
}

/// <summary>How to take the picture: the picture scene opens it once the ghost stands before the player.</summary>
public sealed class TakePictureHint : TutorialHintWindow
{
    public override void CloseWindow()
    {
        Time.timeScale = 1f;
        liveTutorial?.DisablePrompt();
        Close();
    }
}

/// <summary>How to find the ghost's room: the tutorial's hint button opens it while the room is searched.</summary>
public sealed class FindTheGhostHint : TutorialHintWindow
{
    public override void CloseWindow()
    {
        Time.timeScale = 1f;
        liveTutorial?.DisablePrompt();
        Close();
    }
}
