/*
 * Checks that PlayerAvatar passes movement, the held tool and death on to the Animator of its
 * child object. Spawn builds a bare player by hand, with no scene or rig, and the tests then step
 * engine time and read the animator's parameters. xUnit makes a new instance for each case, so the
 * constructor resets the engine and registers the animators every time, and Dispose fails a test
 * during which the engine counted an error.
 */
namespace Wraithwatch.Game.Tests.Player;

using System.Numerics;
using WraithEngine.Animation;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Physics;
using Wraithwatch.Content.Models;
using Wraithwatch.Player;

public class PlayerAvatarTests : IDisposable
{
    public PlayerAvatarTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        Physics.Install();
        ModelAnimators.Register();
    }

    public void Dispose()
    {
        Assert.Equal(0, Engine.errorCount);
        Engine.Reset();
    }

    private static (PlayerAvatar avatar, Animator animator, Inventory inventory) Spawn()
    {
        var go = new GameObject("[Player 2] Mira");
        var inventory = go.AddComponent<Inventory>();
        inventory.hand = new GameObject("Hand", go.transform).transform;
        var skin = new GameObject("Skin", go.transform);
        var animator = skin.AddComponent<Animator>();
        animator.runtimeAnimatorController = ModelAnimators.Load(ModelAnimators.PlayerPath);
        // Added last, so the inventory, its hand and the animator with its controller already
        // exist for whatever the avatar looks up as it starts.
        var avatar = go.AddComponent<PlayerAvatar>();
        Engine.StepFrames(1);
        return (avatar, animator, inventory);
    }

    [Theory]
    [InlineData(0.000009f, false)]
    [InlineData(0.00002f, true)]
    [InlineData(0.5f, true)]
    public void MovingIsSampledTenTimesASecondAndTinyDriftCountsAsStanding(float stepPerSample, bool moving)
    {
        var (avatar, animator, _) = Spawn();
        // Stops about half a period past a sample, so each 0.1 s below crosses one sample well
        // away from its edge.
        Engine.StepSeconds(0.15f);
        for (int sample = 0; sample < 3; sample++)
        {
            avatar.transform.position += new Vector3(stepPerSample, 0f, 0f);
            Engine.StepSeconds(0.1f);
            Assert.Equal(moving, animator.GetBool(ModelAnimators.IsMoving));
        }
    }

    [Fact]
    public void HoldingAToolAndDeathReachTheSkin()
    {
        var (avatar, animator, inventory) = Spawn();
        var tool = new GameObject("Tool").AddComponent<ToolItem>();
        Engine.StepSeconds(0.15f);
        Assert.False(animator.GetBool(ModelAnimators.HasTool));
        inventory.TryPickUp(tool);
        Assert.False(animator.GetBool(ModelAnimators.HasTool)); // not before the next sample
        Engine.StepSeconds(0.11f);
        Assert.True(animator.GetBool(ModelAnimators.HasTool));
        avatar.PlayDeathAnimation();
        // No frame has run since the call, so the trigger may still be waiting; both stages are
        // accepted here, but only the state itself 0.3 s later.
        Assert.True(animator.IsTriggerSet(ModelAnimators.Death) || animator.IsInState(ModelAnimators.Death));
        Engine.StepSeconds(0.3f);
        Assert.True(animator.IsInState(ModelAnimators.Death));
    }
}
