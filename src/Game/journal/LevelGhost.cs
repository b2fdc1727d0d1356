using WraithEngine;

namespace Wraithwatch;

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
/// The journal's link to the level's ghost. The ghost controller links itself here (<see cref="current"/>) and
/// may hand over its list of the mission's ghost types (<see cref="availableGhosts"/>). Without a ghost the fear
/// reads 0 and the types are the ghost folder's, in use and no harder than the saved progress unlocks.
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

    public static int fearLevel => Math.Clamp(current?.fearLevel ?? 0, 0, 100);

    public static GhostProfile? profile => current?.profile;

    /// <summary>The ghost types the mission can contain, in the order every peer lists them.</summary>
    public static List<GhostProfile> GetAvailableGhosts()
    {
        if (availableGhosts != null) return availableGhosts();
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
    public static bool tutorialRunning => SceneManager.activeScene.name == SceneLoader.Tutorial;
}
