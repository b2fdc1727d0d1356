/*
 * Checks items that the ghost throws off a shelf: the push they get, the sound of landing and, for
 * breakable ones, the shattering. Each test calls Build for a small scene with floor, shelf, vase
 * and fragment emitter, throws the vase with Action(true) and steps the engine until physics
 * brings a contact. The sound and the particles recorded at that contact are then examined.
 */
namespace Wraithwatch.Game.Tests.Location;

using System.Numerics;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Physics;
using WraithEngine.Rendering;
using Wraithwatch.Location;
using Wraithwatch.Services;
using static Wraithwatch.Game.Tests.Location.LocationFixture;

public class FallItemTests
{
    private FallItem item = null!;
    private ParticleEmitter emitter = null!;

    /// <summary>
    /// Only resets; the scene waits for Build because each test needs its own kind of item.
    /// </summary>
    public FallItemTests() => Fresh();

    private void Build(bool crashable, Sound sound)
    {
        Load("Items", () =>
        {
            var floor = new GameObject("Floor");
            // A box one unit high centred at -0.5 puts the floor's surface at height 0.
            floor.transform.position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
            var shelf = new GameObject("Shelf");
            shelf.transform.position = new Vector3(0, 0.9f, 0);
            shelf.AddComponent<BoxCollider>().size = new Vector3(1, 0.1f, 0.4f);
            var go = new GameObject("Vase");
            // The shelf's top is at 0.9 + 0.05 = 0.95 and the vase reaches 0.15 below its centre,
            // so it starts just resting on the shelf.
            go.transform.position = new Vector3(0, 1.1f, 0);
            // A quarter turn makes the item's forward +X, so a throw along the world's Z axis
            // would be noticed.
            go.transform.rotation = Rotation.Euler(0, 90, 0);
            go.AddComponent<BoxCollider>().size = new Vector3(0.15f, 0.3f, 0.15f);
            item = go.AddComponent<FallItem>();
            item.audioSource = go.AddComponent<AudioSource>();
            // Keeps the source silent at load, so that a recorded sound comes from the impact.
            item.audioSource.playOnAwake = false;
            item.impactSound = sound;
            item.isCrashable = crashable;
            var fx = new GameObject("FragmentCall");
            emitter = fx.AddComponent<ParticleEmitter>();
            emitter.playOnAwake = false;
            // The emitter makes nothing by itself, so any particle counted comes from a
            // shattering.
            emitter.emissionRate = 0;
            fx.AddComponent<FragmentCall>().startParticle = emitter;
        });
    }

    [Fact]
    public void TheGhostThrowsAnItemUpAndForward()
    {
        Build(false, Sound.Item_steel_fall);
        Engine.StepFrames(5);
        // The item has no body until it is thrown and so stays still on the shelf.
        Assert.Null(item.GetComponent<Rigidbody>());
        item.Action(true);
        var body = Assert.IsType<Rigidbody>(item.GetComponent<Rigidbody>());
        // The push is 3 up plus 3 along forward, which is (3, 3, 0) for this rotation.
        Assert.Equal(new Vector3(3f, 3f, 0f).X, body.velocity.X, 3);
        Assert.Equal(3f, body.velocity.Y, 3);
        Assert.Equal(0f, body.velocity.Z, 3);
        Engine.StepFrames(3);
        Assert.True(item.transform.position.Y > 1.1f, "it rises first");
        Assert.True(item.transform.position.X > 0.05f, "along its forward (+X here)");
        item.Action(true);
        // A second throw in mid-air must not add another body.
        Assert.Single(item.gameObject.GetComponents<Rigidbody>());
        Assert.Equal("", item.objectName);
    }

    [Fact]
    public void AnUnbreakableItemClattersOnItsOwnSourceAndStays()
    {
        Build(false, Sound.Item_steel_fall);
        item.Action(true);
        Assert.True(Engine.StepUntil(() => RecordingAudioBackend.PlaysOf("Item_steel_fall").Count > 0, 180));
        var play = RecordingAudioBackend.PlaysOf("Item_steel_fall")[0];
        Assert.Same(item.audioSource, play.source);
        Assert.True(item.transform.position.X > 0.3f, "the first touch is where it lands, not the shelf it left");
        // Runs on after the landing to show that the item is not removed later.
        Engine.StepFrames(30);
        Assert.True(item.alive);
        // An unbreakable item never sets off the fragment flash.
        Assert.Equal(0, emitter.particleCount);
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void ACrashableItemShattersAtItsFirstTouch()
    {
        Build(true, Sound.Item_Glass);
        item.Action(true);
        Assert.True(Engine.StepUntil(() => item.gameObject.destroyed, 180));
        var play = Assert.Single(RecordingAudioBackend.PlaysOf("Item_Glass"));
        // The item's own source goes when the item is destroyed, so the glass sound has to play
        // from another one.
        Assert.NotSame(item.audioSource, play.source);
        Assert.True(play.position.X > 0.3f);
        // The flash: one white particle of size 1 for a tenth of a second, standing still.
        Assert.Equal(1, emitter.particleCount);
        var p = emitter.liveParticles[0];
        // The flash appears exactly where the sound was played, at the point of breaking.
        Assert.Equal(play.position, p.position);
        Assert.Equal(Vector3.Zero, p.velocity);
        Assert.Equal(1f, p.size);
        Assert.Equal(0.1f, p.lifetime, 4);
        Assert.Equal(Color.white, p.color);
        // Twice the particle's lifetime of 0.1, so it must have died out by now.
        Engine.StepSeconds(0.2f);
        Assert.Equal(0, emitter.particleCount);
        Assert.Equal(0, Engine.errorCount);
    }
}
