namespace Injection;

using WraithEngine.Core;
using WraithEngine.Objects;

/// <summary>
/// Wires a scene when it wakes, before any of its objects starts: registers every active object that offers
/// itself, fills the fields of every active object that asks, then tells each of those it is ready. Each pass
/// finishes for all objects before the next, so every OnInjected sees the whole scene wired.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class AutoInjector : Behaviour
{
    protected override void Awake() => InjectScene();

    /// <summary>The three passes over the active behaviours of the loaded scenes.</summary>
    public static void InjectScene()
    {
        var behaviours = GameObject.FindObjectsOfType<Behaviour>();
        var bases = new List<IAutoBaseObject>();
        var injected = new List<IAutoInjectObject>();
        foreach (var b in behaviours)
        {
            if (b is IAutoBaseObject offered) bases.Add(offered);
            if (b is IAutoInjectObject asking) injected.Add(asking);
        }
        foreach (var o in bases) Injector.AddToBase(o);
        foreach (var o in injected) Injector.Inject(o);
        foreach (var o in injected)
        {
            // One object's failing set-up must not leave the rest of the scene unwired.
            try { o.OnInjected(); }
            catch (Exception e) { Engine.ReportError(e); }
        }
    }
}
