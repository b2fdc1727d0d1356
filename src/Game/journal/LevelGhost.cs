namespace Wraithwatch.Journal;

using WraithEngine.Core;
using WraithEngine.Scenes;
using Wraithwatch.Frame;
using Wraithwatch.Ghost;
using Wraithwatch.Menus;
using Wraithwatch.Tutorial;

/// <summary>What the journal and the end of a mission need from the level's ghost.</summary>
public interface ILevelGhost
{
    /// <summary>0 to 100.</summary>
    int fearLevel { get; }
    GhostProfile? profile { get; }
    /// <summary>Activity 0 on every peer; the ghost goes back to watching.</summary>
    void ResetActivity();
    void ChangeFear(int value);
}

/// <summary>
/// The journal's link to the level's ghost: the scene's registered <see cref="Ghost"/>, unless something else
/// stands in (<see cref="current"/>, <see cref="availableGhosts"/>). Without a ghost the fear reads 0 and the
/// types are the ghost folder's, in use and no harder than the saved progress unlocks.
/// </summary>
public static class LevelGhost
{
    public static ILevelGhost? current;
    public static Func<List<GhostProfile>>? availableGhosts;

    static LevelGhost()
    {
        Engine.ResetHooks += () =>
        {
            current = null;
            availableGhosts = null;
        };
    }

    /// <summary>The scene's ghost controller, when one is registered and alive.</summary>
    public static Ghost? ghost => Injection.Injector.Get<Ghost>() is { alive: true } g ? g : null;

    public static int fearLevel => Math.Clamp(current?.fearLevel ?? ghost?.fearLevel ?? 0, 0, 100);

    public static GhostProfile? profile => current != null ? current.profile : ghost?.profile;

    public static void ResetActivity()
    {
        if (current != null) current.ResetActivity();
        else ghost?.ResetActivity();
    }

    public static void ChangeFear(int value)
    {
        if (current != null) current.ChangeFear(value);
        else ghost?.ChangeFear(value);
    }

    /// <summary>The ghost types the mission can contain, in the order every peer lists them.</summary>
    public static List<GhostProfile> GetAvailableGhosts()
    {
        if (availableGhosts != null) return availableGhosts();
        if (ghost != null) return Ghost.GetAvailableGhosts();
        var unlocked = Injection.Injector.Get<SaveManager>()?.GetUnlockedDifficulty() ?? Difficulty.Easy;
        var list = new List<GhostProfile>();
        foreach (var p in GhostProfile.LoadAll())
        {
            if (!p.useGhost || p.difficulty > unlocked) continue;
            if (tutorialRunning && !p.isTutorial) continue;
            list.Add(p);
        }
        return list;
    }

    /// <summary>Whether this mission is the tutorial (its scene is running).</summary>
    public static bool tutorialRunning => TutorialFlags.isTutorial || SceneManager.activeScene.name == SceneLoader.Tutorial;
}
