/*
 * Checks how AutoInjector wires a scene: it registers the objects marked IAutoBaseObject, fills
 * the [Inject] fields of those marked IAutoInjectObject and then calls their OnInjected. The small
 * behaviours at the top play providers and users, and they record what they saw so that a test can
 * judge the order afterwards. A test builds its scene through Load, and the wiring is done when
 * Load returns, while Start needs a frame step. Registry, engine, log and journal are static
 * state, so the constructor resets them first.
 */
namespace Wraithwatch.Game.Tests.Frame;

using Injection;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Scenes;

public sealed class SceneManagerProbe : Behaviour, IAutoBaseObject { }

/// <summary>
/// Provider and user at once: it is registered for others and needs the manager itself. That lets a
/// test see whether a provider is already filled when its users get their call.
/// </summary>
public sealed class SceneLights : Behaviour, IAutoBaseObject, IAutoInjectObject
{
    [Inject] public SceneManagerProbe? manager;
    public bool injected;
    public void OnInjected() => injected = true;
}

/// <summary>Records at OnInjected what it sees of its own and its neighbours' fields.</summary>
public sealed class SceneUser : Behaviour, IAutoInjectObject
{
    /// <summary>
    /// Shared by the instances, so that calls on different objects land in one list in the order
    /// they happened. Being static it outlives a test and must be cleared before the next.
    /// </summary>
    public static readonly List<string> journal = new();
    public string label = "";
    [Inject] public SceneManagerProbe? manager;
    [Inject] public SceneLights? lights;
    /// <summary>
    /// Not marked [Inject]: the scene builder sets it by hand, and without that sawNeighbourFilled
    /// stays false.
    /// </summary>
    public SceneUser? neighbour;
    public bool started;
    public bool sawNeighbourFilled;
    public bool sawLightsInjected;
    public int injectedCalls;

    public void OnInjected()
    {
        injectedCalls++;
        journal.Add(label + ".OnInjected");
        // Can be true for both of two linked users only if the fields of both were filled before
        // the first OnInjected ran. Filling and calling object by object would leave the first one
        // looking at an empty neighbour.
        sawNeighbourFilled = neighbour != null && neighbour.manager != null && neighbour.lights != null;
        // A missing lights object gives null here and so counts as false, the same as lights
        // without a manager.
        sawLightsInjected = lights?.manager != null;
    }

    protected override void Start()
    {
        started = true;
        journal.Add(label + ".Start");
    }
}

public sealed class FailingUser : Behaviour, IAutoInjectObject
{
    public void OnInjected() => throw new InvalidOperationException("set-up failed");
}

public class AutoInjectorTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this runs before each of them.
    /// Engine.Reset also empties the injection registry.
    /// </summary>
    public AutoInjectorTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        SceneUser.journal.Clear();
    }

    /// <summary>
    /// The builder runs during the load, so variables it captures are set when this returns and can
    /// be asserted straight away.
    /// </summary>
    private static void Load(string name, Action<Scene> build)
    {
        SceneManager.Register(name, build);
        SceneManager.LoadSceneNow(name);
    }

    [Fact]
    public void EveryOnInjectedSeesTheWholeSceneWired()
    {
        SceneUser? a = null, b = null;
        SceneLights? lights = null;
        SceneManagerProbe? manager = null;
        Load("WiringTest", _ =>
        {
            // Users first, providers last, the injector in the middle: creation order must not matter.
            a = new GameObject("A").AddComponent<SceneUser>();
            a.label = "a";
            new GameObject("[Injector]").AddComponent<AutoInjector>();
            b = new GameObject("B").AddComponent<SceneUser>();
            b.label = "b";
            // The link goes both ways, so whichever user is called first looks at one that has not
            // been called yet.
            a.neighbour = b;
            b.neighbour = a;
            lights = new GameObject("Lights").AddComponent<SceneLights>();
            manager = new GameObject("Manager").AddComponent<SceneManagerProbe>();
        });

        Assert.Same(manager, a!.manager);
        Assert.Same(lights, a.lights);
        Assert.Same(manager, lights!.manager);
        Assert.True(a.sawNeighbourFilled);
        Assert.True(b!.sawNeighbourFilled);
        Assert.True(a.sawLightsInjected && b.sawLightsInjected);
        Assert.True(lights.injected);
        Assert.Equal(1, a.injectedCalls);
        Assert.Same(manager, Injector.Get<SceneManagerProbe>());
        Assert.Equal(0, Engine.errorCount);
    }

    [Fact]
    public void OnInjectedRunsBeforeAnyStart()
    {
        Load("OrderTest", _ =>
        {
            new GameObject("[Injector]").AddComponent<AutoInjector>();
            // The label is set after AddComponent but still inside the builder, hence before
            // OnInjected writes it to the journal.
            new GameObject("A").AddComponent<SceneUser>().label = "a";
            new GameObject("B").AddComponent<SceneUser>().label = "b";
        });
        Engine.StepFrames(1);
        // Cuts "a.OnInjected" down to "OnInjected", so the check fixes the order of the two phases
        // but not which of the two objects comes first within a phase.
        Assert.Equal(new[] { "OnInjected", "OnInjected", "Start", "Start" }, SceneUser.journal.Select(e => e.Split('.')[1]));
    }

    /// <summary>
    /// Covers both ways of being inactive: the manager is switched off itself, the sleeper only
    /// through its parent. The awake user still gets its lights and its one OnInjected call,
    /// although its manager field finds nothing to fill it.
    /// </summary>
    [Fact]
    public void InactiveObjectsAreNeitherRegisteredNorInjected()
    {
        SceneUser? sleeping = null;
        SceneUser? awake = null;
        Load("InactiveTest", _ =>
        {
            new GameObject("[Injector]").AddComponent<AutoInjector>();
            var hiddenManager = new GameObject("Manager");
            hiddenManager.AddComponent<SceneManagerProbe>();
            hiddenManager.SetActive(false);
            var parent = new GameObject("Closed room");
            sleeping = new GameObject("Sleeper", parent.transform).AddComponent<SceneUser>();
            parent.SetActive(false);
            awake = new GameObject("Awake").AddComponent<SceneUser>();
            new GameObject("Lights").AddComponent<SceneLights>();
        });

        Assert.Null(Injector.Get<SceneManagerProbe>());
        Assert.Null(awake!.manager);
        Assert.NotNull(awake.lights);
        Assert.Equal(1, awake.injectedCalls);
        Assert.Null(sleeping!.lights);
        Assert.Equal(0, sleeping.injectedCalls);
    }

    [Fact]
    public void TheRegistryOutlivesTheSceneAndTheNextSceneReplacesItsManagers()
    {
        SceneManagerProbe? first = null, second = null;
        Load("First", _ =>
        {
            new GameObject("[Injector]").AddComponent<AutoInjector>();
            first = new GameObject("Manager").AddComponent<SceneManagerProbe>();
        });
        // This scene has no AutoInjector, so nothing touches the registry and the first manager
        // stays registered even though its scene object is destroyed.
        Load("Second", _ => { new GameObject("Empty"); });
        Assert.Same(first, Injector.Get<SceneManagerProbe>());
        Assert.True(first!.destroyed);

        Load("Third", _ =>
        {
            new GameObject("[Injector]").AddComponent<AutoInjector>();
            second = new GameObject("Manager").AddComponent<SceneManagerProbe>();
        });
        Assert.Same(second, Injector.Get<SceneManagerProbe>());
        // Exactly one warning over three loads: the first registration finds no entry of that
        // type, and only the third scene replaces one.
        Assert.Equal(1, Log.Count("Base contains same object SceneManagerProbe. Object has been replaced", LogLevel.Warning));
    }

    /// <summary>
    /// The failing object is created before the user. Its exception is counted as one engine error,
    /// and the user still gets its call.
    /// </summary>
    [Fact]
    public void OneFailingSetUpDoesNotStopTheOthers()
    {
        SceneUser? user = null;
        Load("FailTest", _ =>
        {
            new GameObject("[Injector]").AddComponent<AutoInjector>();
            new GameObject("Broken").AddComponent<FailingUser>();
            user = new GameObject("User").AddComponent<SceneUser>();
        });
        Assert.Equal(1, Engine.errorCount);
        Assert.Equal(1, user!.injectedCalls);
    }
}
