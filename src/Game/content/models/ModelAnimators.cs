/*
 * Defines the animation controllers for the player and the ghost and publishes them under asset
 * paths. Register passes the asset store a builder method for each path, and Load fetches a
 * controller by path, so Register has to run before the first Load. Transitions find their states
 * by name, so a state's name must match wherever it is used.
 */
namespace Wraithwatch.Content.Models;

using WraithEngine.Animation;
using WraithEngine.Assets;
using Wraithwatch.Content;

/// <summary>
/// The animation controllers of the models. The player's answers to the avatar's parameters "IsMoving", "HasTool"
/// and the trigger "Death"; the ghost's idle drifts; the kill scene's plays "Screaming".
/// </summary>
[Content]
public static class ModelAnimators
{
    public const string PlayerPath = "Animators/Player";
    public const string GhostIdlePath = "Animators/GhostIdle";
    public const string GhostScreamPath = "Animators/GhostScream";

    public const string IsMoving = "IsMoving";
    public const string HasTool = "HasTool";
    /// <summary>
    /// Names both the trigger and the state it leads to, so changing it renames the two together.
    /// </summary>
    public const string Death = "Death";
    public const string Screaming = "Screaming";

    public static void Register()
    {
        Assets.Register(PlayerPath, Player);
        Assets.Register(GhostIdlePath, GhostIdle);
        Assets.Register(GhostScreamPath, GhostScream);
    }

    /// <summary>
    /// Turns a missing controller into an exception naming the path, so callers never receive null.
    /// </summary>
    public static AnimatorController Load(string path) =>
        Assets.Load<AnimatorController>(path) ?? throw new InvalidOperationException($"No animation controller at '{path}'");

    private static AnimatorController Player()
    {
        var c = new AnimatorController("Player");
        c.AddBool(IsMoving).AddBool(HasTool).AddTrigger(Death);
        c.AddState("Idle", ProceduralPoses.Idle);
        c.AddState("Walk", ProceduralPoses.Walk);
        c.AddState("IdleTool", ProceduralPoses.Combine(ProceduralPoses.Idle, CharacterPoses.HoldTool));
        c.AddState("WalkTool", ProceduralPoses.Combine(ProceduralPoses.Walk, CharacterPoses.HoldTool));
        c.AddState(Death, ProceduralPoses.DeathFall);
        // Walking or standing, with a tool or without: moving first, then the tool, each a short fade.
        foreach (var (still, moving) in new[] { ("Idle", "Walk"), ("IdleTool", "WalkTool") })
        {
            c.AddTransition(still, moving, 0.2f).When(IsMoving, true);
            c.AddTransition(moving, still, 0.25f).When(IsMoving, false);
        }
        // No link joins Idle directly to WalkTool: when both flags change at once, the controller
        // passes through Walk or IdleTool.
        foreach (var (bare, holding) in new[] { ("Idle", "IdleTool"), ("Walk", "WalkTool") })
        {
            c.AddTransition(bare, holding, 0.2f).When(HasTool, true);
            c.AddTransition(holding, bare, 0.2f).When(HasTool, false);
        }
        // Reachable from any state, so death needs no link per state; no transition is added that
        // leads back out.
        c.AddAnyStateTransition(Death, 0.1f).OnTrigger(Death);
        return c;
    }

    private static AnimatorController GhostIdle()
    {
        var c = new AnimatorController("GhostIdle");
        c.AddState("Idle", CharacterPoses.Hover);
        return c;
    }

    private static AnimatorController GhostScream()
    {
        var c = new AnimatorController("GhostScream");
        // A state name, not a parameter: this controller has no parameters or transitions.
        c.AddState(Screaming, CharacterPoses.ScreamLunge);
        return c;
    }
}
