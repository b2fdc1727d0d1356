/*
 * Pins down when the engine calls behaviours, destroys objects, loads scenes and answers searches,
 * mostly by ticking it by hand and comparing what was recorded. Probe writes its calls into one
 * static journal, so the order across objects reads as a single list. The constructor resets the
 * engine and clears that journal before a test body runs. Small private behaviours serve single
 * tests: one counts transforms as it wakes, one throws from Update, and one is there to be a
 * second type under Behaviour.
 */
namespace Wraithwatch.EngineTests.Core;

using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Scenes;

/// <summary>Records every lifecycle call into a shared journal.</summary>
public sealed class Probe : Behaviour
{
    /// <summary>
    /// Static, so probes on different objects share it, and entries stay until a test clears them.
    /// </summary>
    public static readonly List<string> journal = new();
    /// <summary>
    /// Can only be set after AddComponent returns, so an Awake that runs inside AddComponent is
    /// still written under "p".
    /// </summary>
    public string label = "p";

    protected internal override void Awake() => journal.Add($"{label}.Awake");
    protected internal override void OnEnable() => journal.Add($"{label}.OnEnable");
    protected internal override void Start() => journal.Add($"{label}.Start");
    protected internal override void Update() => journal.Add($"{label}.Update");
    protected internal override void LateUpdate() => journal.Add($"{label}.LateUpdate");
    protected internal override void OnDisable() => journal.Add($"{label}.OnDisable");
    protected internal override void OnDestroy() => journal.Add($"{label}.OnDestroy");
}

public class LifecycleTests
{
    public LifecycleTests()
    {
        Engine.Reset();
        // Cleared after the reset, so that nothing a probe might write during the reset is left
        // over.
        Probe.journal.Clear();
    }

    [Fact]
    public void CallsRunInFrameOrderAndDestroyWaitsForTheEndOfTheFrame()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        // AddComponent on an active object wakes and enables it at once; Start waits for the first
        // tick.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.journal);
        Engine.Tick(1 / 60f);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, Probe.journal);

        Probe.journal.Clear();
        // Destroy only marks the object. The coming frame still gives it Update and LateUpdate,
        // and OnDisable and OnDestroy follow at its end.
        GameObject.Destroy(go);
        Assert.False(go.destroyed);
        Engine.Tick(1 / 60f);
        Assert.Equal(new[] { "p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy" }, Probe.journal);
        Assert.True(go.destroyed);
        Assert.True(p.destroyed);
        Assert.Null(GameObject.Find("a"));
    }

    [Fact]
    public void InactiveObjectsDoNotWakeUntilActivated()
    {
        var parent = new GameObject("parent");
        // The parent is switched off before the child exists, so the probe is added under an
        // inactive hierarchy and its Awake has to wait.
        parent.SetActive(false);
        var child = new GameObject("child", parent.transform);
        child.AddComponent<Probe>();
        Engine.Tick(1 / 60f);
        Assert.Empty(Probe.journal);
        Assert.False(child.activeInHierarchy);

        parent.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.journal);
        parent.SetActive(false);
        Assert.Equal("p.OnDisable", Probe.journal[^1]);
        // This second activation brings another OnEnable but no second Awake. Start, which had no
        // tick during the first activation, runs in the tick below.
        parent.SetActive(true);
        Engine.Tick(1 / 60f);
        // Awake only once; Start only once.
        Assert.Single(Probe.journal, "p.Awake");
        Assert.Single(Probe.journal, "p.Start");
    }

    [Fact]
    public void DisabledBehaviourSkipsUpdateButKeepsItsObjectActive()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        Engine.Tick(1 / 60f);
        p.enabled = false;
        // Cleared after disabling, so the OnDisable entry is gone and an empty journal proves that
        // the tick called nothing.
        Probe.journal.Clear();
        Engine.Tick(1 / 60f);
        Assert.Empty(Probe.journal);
        p.enabled = true;
        // Enabling again gives OnEnable alone, at once, without a new Awake.
        Assert.Equal(new[] { "p.OnEnable" }, Probe.journal);
    }

    [Fact]
    public void SceneBuildWakesObjectsOnlyOnceTheSceneIsWholeAndNotifiesEveryLoad()
    {
        var seenAtAwake = new List<int>();
        SceneManager.Register("Counting", _ =>
        {
            // Awake must run after the whole builder. If it ran inside AddComponent, it would add
            // to the list the component made for itself, and seenAtAwake would stay empty.
            var a = new GameObject("first").AddComponent<CountOnAwake>();
            a.seen = seenAtAwake;
            new GameObject("second");
            new GameObject("third");
        });
        var loaded = new List<string>();
        SceneManager.SceneLoaded += s => loaded.Add(s.name);
        SceneManager.LoadSceneNow("Counting");
        // One entry of 3: Awake ran once, when the transforms of all three objects could be found.
        Assert.Equal(new[] { 3 }, seenAtAwake);
        // Unlike LoadSceneNow, this only asks for the load, which is carried out by the next tick.
        SceneManager.LoadScene("Counting");
        Assert.Equal(new[] { "Counting" }, loaded); // not before the end of the frame
        Engine.Tick(1 / 60f);
        Assert.Equal(new[] { "Counting", "Counting" }, loaded);
        // Still three roots after the second load: the first set was replaced, not added to.
        Assert.Equal(3, SceneManager.activeScene.rootObjects.Count);
    }

    private sealed class CountOnAwake : Behaviour
    {
        public List<int> seen = new();
        protected internal override void Awake() => seen.Add(GameObject.FindObjectsOfType<Transform>().Count);
    }

    [Fact]
    public void PersistentObjectsSurviveALoadAndSceneObjectsDoNot()
    {
        SceneManager.Register("One", _ => new GameObject("local"));
        SceneManager.LoadSceneNow("One");
        var keeper = new GameObject("keeper");
        var keeperChild = new GameObject("keeperChild", keeper.transform);
        // Marking the root is enough to keep its child too, and it takes the object out of its
        // scene, so its scene is null below.
        GameObject.DontDestroyOnLoad(keeper);
        var local = GameObject.Find("local")!;
        SceneManager.LoadSceneNow("One");
        Assert.True(local.destroyed);
        Assert.False(keeper.destroyed);
        Assert.False(keeperChild.destroyed);
        Assert.Null(keeper.scene);
        // The builder ran again, so the name now leads to a new object.
        Assert.NotSame(local, GameObject.Find("local"));
    }

    [Fact]
    public void LoadingAnUnknownSceneNamesTheKnownOnes()
    {
        SceneManager.Register("StartScreen", _ => { });
        // The error comes from the call itself, not from the end of the frame when the load would
        // happen.
        var e = Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
        Assert.Contains("StartScreen", e.Message);
    }

    [Fact]
    public void FindingByTypeAndNameSeesActiveObjectsInCreationOrder()
    {
        var a = new GameObject("x").AddComponent<Probe>();
        var b = new GameObject("x").AddComponent<Derived>();
        Assert.Same(a, GameObject.FindObjectOfType<Probe>());
        // A search by type also accepts derived types, so Behaviour finds the probe; the exact
        // search below does not and finds nothing for Behaviour.
        Assert.Same(a, GameObject.FindObjectOfType<Behaviour>());
        Assert.Same(b, GameObject.FindObjectOfExactType<Derived>());
        Assert.Null(GameObject.FindObjectOfExactType<Behaviour>());
        a.gameObject.SetActive(false);
        // Both objects are called "x"; with the first inactive, the search by name passes on to
        // the second.
        Assert.Same(b.gameObject, GameObject.Find("x"));
        Assert.Null(GameObject.FindObjectOfType<Probe>());
        Assert.Same(a, GameObject.FindObjectOfType<Probe>(includeInactive: true));
        Assert.Equal(2, GameObject.FindObjectsOfType<Behaviour>(includeInactive: true).Count);
    }

    private sealed class Derived : Behaviour { }

    [Fact]
    public void SearchesByTypeFollowObjectsAndComponentsThatComeAndGo()
    {
        // Searches keep a list per type between changes: every way a component comes or goes must show.
        var first = new GameObject("first").AddComponent<Probe>();
        Assert.Equal([first], GameObject.FindObjectsOfType<Probe>());
        // Compared as a difference, so the test does not depend on how many transforms there were
        // before.
        int transforms = GameObject.FindObjectsOfType<Transform>().Count;
        var later = new GameObject("later").AddComponent<Probe>();
        Assert.Equal([first, later], GameObject.FindObjectsOfType<Probe>());
        Assert.Equal(transforms + 1, GameObject.FindObjectsOfType<Transform>().Count);
        var second = first.gameObject.AddComponent<Probe>();
        // The second probe was added last but is listed before later: results go by object first
        // and then by component within the object.
        Assert.Equal([first, second, later], GameObject.FindObjectsOfType<Probe>());
        // Destroying a component also waits for the end of the frame, hence the tick before the
        // next search.
        GameObject.Destroy(second);
        Engine.Tick(1 / 60f);
        Assert.Equal([first, later], GameObject.FindObjectsOfType<Probe>());
        later.gameObject.SetActive(false);
        Assert.Equal([first], GameObject.FindObjectsOfType<Probe>());
        Assert.Equal([first, later], GameObject.FindObjectsOfType<Probe>(includeInactive: true));
        later.gameObject.SetActive(true);
        // Takes effect without a tick, so the very next search must no longer show the object.
        GameObject.DestroyImmediate(first.gameObject);
        Assert.Equal([later], GameObject.FindObjectsOfType<Probe>());
        Assert.Same(later, GameObject.FindObjectOfType<Probe>());
        Engine.Reset();
        Assert.Empty(GameObject.FindObjectsOfType<Probe>());
        Assert.Null(GameObject.FindObjectOfType<Probe>());
    }

    [Fact]
    public void ComponentsAreFoundInChildrenAndParents()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.transform);
        var leaf = new GameObject("leaf", mid.transform);
        var p = leaf.AddComponent<Probe>();
        Assert.Same(p, root.GetComponentInChildren<Probe>());
        Assert.Same(p, leaf.GetComponentInParent<Probe>());
        // Switching off the middle object hides the leaf below it from the search, though the leaf
        // itself was not touched.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(p, root.GetComponentInChildren<Probe>(includeInactive: true));
        // The path starts below the transform it is called on, so "root" is not part of it.
        Assert.Same(leaf.transform, root.transform.Find("mid/leaf"));
    }

    [Fact]
    public void ErrorsInBehavioursAreCountedAndDoNotStopTheFrame()
    {
        new GameObject("bad").AddComponent<Throws>();
        var p = new GameObject("good").AddComponent<Probe>();
        // One tick makes the bad behaviour throw once, hence exactly one error, while the other
        // object still gets its Update.
        Engine.Tick(1 / 60f);
        Assert.Equal(1, Engine.errorCount);
        Assert.Contains("p.Update", Probe.journal);
    }

    private sealed class Throws : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void DelayedDestroyHappensAfterItsGameTime()
    {
        var go = new GameObject("temp");
        GameObject.Destroy(go, 0.5f);
        // 0.4 is short of the 0.5 second delay; the next step brings the total to 0.6.
        Engine.StepSeconds(0.4f);
        Assert.False(go.destroyed);
        Engine.StepSeconds(0.2f);
        Assert.True(go.destroyed);
    }
}
