/*
 * Checks how the player's inventory takes, holds, uses and drops a tool, and how its flashlight is
 * switched. Each test loads a small PlayerWorld, calls the inventory directly or through the
 * player, and steps the engine so that easing and physics can run. Results are read from the
 * tool's transform and components, from the inventory's events, and from the traces and sounds the
 * world records. Some checks come before the next step on purpose, because they concern what a
 * call does at once.
 */
namespace Wraithwatch.Game.Tests.Player;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Physics;
using WraithEngine.Rendering;
using Wraithwatch.Player;
using Wraithwatch.Services;
using Wraithwatch.Tools;

/// <summary>A tool without a use, as the notebook is.</summary>
public sealed class PlainTool : ToolItem
{
    public override string objectName => "Plain";
}

public class InventoryTests : IDisposable
{
    private readonly PlayerWorld world = new();

    public void Dispose()
    {
        // Makes every test here fail if the engine counted an error, even when its own assertions
        // passed.
        Assert.Equal(0, Engine.errorCount);
        world.Dispose();
    }

    /// <summary>
    /// The box is 0.1 m high, so callers pass a y of 0.05 to stand it on the floor.
    /// </summary>
    private PlainTool MakeTool(string name, Vector3 at)
    {
        var go = world.Solid(name, at, new Vector3(0.15f, 0.1f, 0.25f));
        return go.AddComponent<PlainTool>();
    }

    /// <summary>
    /// The local position is measured from the parent, so this is the distance to the hand only
    /// while the tool is parented to it.
    /// </summary>
    private static float DistanceToHand(ToolItem tool) => tool.transform.localPosition.Length();

    [Fact]
    public void PickingUpEasesTheToolIntoTheHandWithinAQuarterSecond()
    {
        world.Load();
        var inv = world.inventory;
        Assert.True(inv.TryPickUp(world.candle));
        Assert.Same(world.candle, inv.currentTool);
        Assert.True(inv.hasTool);
        Assert.True(world.candle.locked);
        Assert.Same(inv.hand, world.candle.transform.parent);
        Assert.True(Log.Contains(world.player.name));
        // Still where it lay: the blend starts at zero.
        float start = DistanceToHand(world.candle);
        Assert.True(start > 0.5f, $"start {start}");
        var seen = new List<float>();
        // seen[i] is the distance after i + 1 steps. The strict fall is checked only up to index
        // 13, because a settled tool stops getting nearer.
        for (int i = 0; i < 20; i++)
        {
            world.Step();
            seen.Add(DistanceToHand(world.candle));
        }
        for (int i = 1; i < 14; i++) Assert.True(seen[i] < seen[i - 1], $"frame {i}: {seen[i]} after {seen[i - 1]}");
        Assert.True(seen[6] > 0.001f, "no snap: it is still on its way after a tenth of a second");
        Assert.True(seen[15] < 1e-3f, $"settled by a quarter second: {seen[15]}");
        // A quaternion and its negative are the same rotation, so the absolute dot product is 1
        // whenever the tool is turned exactly as the hand is.
        Assert.Equal(1f, Math.Abs(Quaternion.Dot(world.candle.transform.localRotation, Quaternion.Identity)), 3);
        Assert.Contains("pickup /Test/Candle", world.traces);
    }

    /// <summary>
    /// At 1/12 s a quarter second is exactly three frames, but at 0.1 s it is two and a half, so
    /// the last frame overshoots the end of the blend. The tool must still land on the hand and not
    /// past it.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 12f)]
    [InlineData(0.1f)]
    public void TheToolEndsExactlyInTheHandAtAnyFrameRate(float dt)
    {
        world.Load();
        Assert.True(world.inventory.TryPickUp(world.candle));
        Engine.StepSeconds(0.6f, dt);
        Assert.True(DistanceToHand(world.candle) < 1e-4f, $"{DistanceToHand(world.candle)} from the hand at {dt} s a frame");
        Assert.Equal(1f, Math.Abs(Quaternion.Dot(world.candle.transform.localRotation, Quaternion.Identity)), 4);
    }

    [Fact]
    public void PickingUpWhileHoldingFailsAndLeavesBothTools()
    {
        world.Load();
        var other = MakeTool("Box", new Vector3(2f, 0.05f, 1f));
        var inv = world.inventory;
        int events = 0;
        inv.OnPickUp += _ => events++;
        Assert.True(inv.TryPickUp(world.candle));
        // Lets the easing finish first; otherwise the candle would still be moving and the
        // comparison of its position at the end would fail.
        world.Step(30);
        var candleAt = world.candle.transform.localPosition;
        var otherAt = other.transform.position;
        Assert.False(inv.TryPickUp(other));
        world.Step(5);
        // The one event is from the candle: the refused pick-up raised none.
        Assert.Equal(1, events);
        Assert.Same(world.candle, inv.currentTool);
        Assert.False(other.locked);
        Assert.Equal(otherAt, other.transform.position);
        Assert.Equal(world.root.transform, other.transform.parent);
        Assert.Equal(candleAt, world.candle.transform.localPosition);
    }

    [Fact]
    public void PickUpListenersRunBeforeTheToolIsLockedOrMoved()
    {
        world.Load();
        // Both start as null, so the assertions also fail if the listener never ran.
        bool? lockedThen = null;
        Transform? parentThen = null;
        world.inventory.OnPickUp += t => { lockedThen = t.locked; parentThen = t.transform.parent; };
        world.inventory.TryPickUp(world.candle);
        Assert.False(lockedThen);
        Assert.Same(world.root.transform, parentThen);
    }

    [Fact]
    public void DroppingTossesTheToolForwardAndUpUnderPhysics()
    {
        world.Load(yaw: 90f);
        var inv = world.inventory;
        inv.TryPickUp(world.candle);
        world.Step(30);
        var held = world.candle.transform.position;
        ToolItem? dropped = null;
        Vector3 droppedAt = default;
        // The position is noted inside the event. Its equality with the held position shows that
        // listeners hear of the drop before the tool has moved.
        inv.OnDropTool += t => { dropped = t; droppedAt = t.transform.position; };
        inv.TryDropTool();
        Assert.Same(world.candle, dropped);
        Assert.Equal(held, droppedAt);
        Assert.False(inv.hasTool);
        Assert.False(world.candle.locked);
        Assert.Null(world.candle.transform.parent);
        var body = world.candle.GetComponent<Rigidbody>();
        Assert.NotNull(body);
        // Read before any step, while gravity has not yet changed the upward part.
        var v = body!.velocity;
        Assert.Equal(2f, v.X, 3); // forward is +X at yaw 90
        Assert.Equal(1f, v.Y, 3);
        Assert.Equal(0f, v.Z, 3);
        world.StepSeconds(2f);
        // At 2 m/s, half a metre is a quarter second of flight.
        Assert.True(world.candle.transform.position.X > held.X + 0.5f, "it flew forward");
        Assert.InRange(world.candle.transform.position.Y, -0.05f, 0.3f); // and came to rest on the floor
        // The path has no /Test in front because the dropped tool has no parent, unlike the path
        // in the pick-up trace.
        Assert.Contains("drop /Candle", world.traces);
    }

    [Fact]
    public void ASecondDropDoesNothing()
    {
        world.Load();
        var inv = world.inventory;
        int drops = 0;
        inv.OnDropTool += _ => drops++;
        inv.TryPickUp(world.candle);
        world.Step(20);
        inv.TryDropTool();
        world.Step();
        // Noted right before the second drop, with no step after it, so any difference could come
        // only from that call.
        var at = world.candle.transform.position;
        inv.TryDropTool();
        Assert.Equal(1, drops);
        Assert.Single(world.candle.gameObject.GetComponents<Rigidbody>());
        Assert.Single(world.traces, t => t.StartsWith("drop", StringComparison.Ordinal));
        Assert.Equal(at, world.candle.transform.position);
    }

    [Fact]
    public void ADroppedToolPickedUpAgainLeavesPhysicsAtOnceAndEasesIn()
    {
        world.Load();
        var inv = world.inventory;
        inv.TryPickUp(world.candle);
        world.Step(20);
        inv.TryDropTool();
        world.StepSeconds(1.5f);
        // Fetched before the pick-up because the component is disabled first and found to be gone
        // only after the next step.
        var body = world.candle.GetComponent<Rigidbody>()!;
        Assert.True(inv.TryPickUp(world.candle));
        Assert.False(body.enabled); // out of the simulation at once
        float first = DistanceToHand(world.candle);
        world.Step();
        Assert.Null(world.candle.GetComponent<Rigidbody>());
        Assert.True(DistanceToHand(world.candle) < first);
        world.Step(20);
        Assert.True(DistanceToHand(world.candle) < 1e-3f);
        Assert.Same(inv.hand, world.candle.transform.parent);
    }

    [Fact]
    public void UsingPlaysTheSwitchUsesTheToolAndTellsTheListenersInOrder()
    {
        world.Load();
        var inv = world.inventory;
        var order = new List<string>();
        inv.OnPickUp += _ => order.Add("pickup");
        // Records the candle's state as the listener sees it: "use (lit)" proves that the tool was
        // used before the listeners were told.
        inv.OnUseTool += t => order.Add(((Candle)t).isLit ? "use (lit)" : "use (dark)");
        inv.OnDropTool += _ => order.Add("drop");
        inv.TryPickUp(world.candle);
        world.Step(20);
        inv.UseTool();
        inv.TryDropTool();
        Assert.Equal(["pickup", "use (lit)", "drop"], order);
        Assert.Equal(1, world.Plays(Sound.Tool_switch_onOff));
        Assert.Contains("use Candle", world.traces);
    }

    [Fact]
    public void UsingWhilePausedOrEmptyHandedDoesNothingAtAll()
    {
        world.Load();
        var inv = world.inventory;
        int uses = 0;
        inv.OnUseTool += _ => uses++;
        inv.UseTool();
        inv.TryPickUp(world.candle);
        world.Step(20);
        // The candle is in the hand by now, so from here the pause is the only thing that can stop
        // the use.
        Time.timeScale = 0f;
        inv.UseTool();
        world.Step(3);
        Assert.Equal(0, uses);
        Assert.False(world.candle.isLit);
        Assert.Equal(0, world.Plays(Sound.Tool_switch_onOff));
        Time.timeScale = 1f;
        // The same call works once time runs again, which shows that the earlier ones were refused
        // and not stored up: the count is 1, not 2.
        inv.UseTool();
        Assert.Equal(1, uses);
        Assert.True(world.candle.isLit);
    }

    [Fact]
    public void AToolThatDestroysItselfInTheHandCountsAsNone()
    {
        world.Load();
        var inv = world.inventory;
        inv.TryPickUp(world.candle);
        world.Step(5);
        GameObject.Destroy(world.candle.gameObject);
        // The destruction is given a step to take effect before the inventory is asked about its
        // tool.
        world.Step();
        Assert.False(inv.hasTool);
        Assert.Null(inv.currentTool);
        // One counter serves both events, so zero means that neither was raised.
        int heard = 0;
        inv.OnUseTool += _ => heard++;
        inv.OnDropTool += _ => heard++;
        inv.UseTool();
        inv.TryDropTool();
        Assert.Equal(0, heard);
        var other = MakeTool("Box", new Vector3(2f, 0.05f, 1f));
        // The hand is free again: a destroyed tool must not block the next pick-up.
        Assert.True(inv.TryPickUp(other));
    }

    /// <summary>
    /// The lamp is lit only when the player's switch and the ghost's are both on. The steps go
    /// through on/on lit, on/off dark, off/off dark, off/on dark and on/on lit again, with the
    /// player's switch named first; isLighting follows that one alone.
    /// </summary>
    [Fact]
    public void TheFlashlightHasTwoSwitches()
    {
        world.Load();
        var inv = world.inventory;
        var light = world.rig.flashlight;
        Assert.True(inv.isLighting);
        Assert.True(light.isLit);
        inv.SetFlashLightActive(false); // the ghost's flicker
        Assert.True(inv.isLighting);
        Assert.False(light.isLit);
        inv.TogleFlashLight(); // the player's button
        Assert.False(inv.isLighting);
        inv.SetFlashLightActive(true);
        Assert.False(light.isLit);
        inv.TogleFlashLight();
        Assert.True(inv.isLighting);
        Assert.True(light.isLit);
        Assert.Equal("Flashlight", light.kind);
        Assert.Equal(LightType.Spot, light.type);
    }

    [Fact]
    public void InteractingWithAToolPicksItUp()
    {
        world.Load(feet: new Vector3(-3f, 0f, -0.2f));
        // Aims a little above the candle's origin so that the ray meets its body, which makes it
        // the focused object that Interact acts on.
        world.LookAt(world.candle.transform.position + new Vector3(0f, 0.1f, 0f));
        Assert.Same(world.candle, world.player.focusedObject);
        world.player.Interact();
        Assert.Same(world.candle, world.inventory.currentTool);
        // The list is compared whole, so each trace must appear once and the interaction must come
        // before the pick-up it causes. Other kinds of trace are filtered out.
        Assert.Equal(["interact /Test/Candle player", "pickup /Test/Candle"],
            world.traces.Where(t => t.StartsWith("interact", StringComparison.Ordinal) || t.StartsWith("pickup", StringComparison.Ordinal)));
    }
}
