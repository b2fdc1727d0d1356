/*
 * Pins down the rules of the Injector, a static registry that holds one object per runtime type
 * and copies those objects into fields marked [Inject]. The tests register objects with AddToBase,
 * call Inject on a target and then look at its fields, at the registry or at the log. The class
 * pairs at the top exist for this: Service and SpecialService test exact type matching, InjectBase
 * and InjectChild test which fields are seen at which access level. The registry is shared, so the
 * constructor resets it through Engine.Reset.
 */
namespace Wraithwatch.Game.Tests.Frame;

using Injection;
using WraithEngine.Core;
using WraithEngine.Objects;

public class Service { }
public sealed class SpecialService : Service { }
public sealed class Clock { }

/// <summary>
/// Has one marked field each of private, protected and internal access, because reflection on a
/// derived class treats them differently.
/// </summary>
public class InjectBase
{
    [Inject] private Clock? hiddenClock = null; // filled by reflection, never by code
    [Inject] protected Clock? sharedClock;
    [Inject] internal Service? internalService = null;

    /// <summary>
    /// The properties let a test read fields that it cannot reach itself, without giving the
    /// injector anything more to fill.
    /// </summary>
    public Clock? hiddenClockSeen => hiddenClock;
    public Clock? sharedClockSeen => sharedClock;
}

/// <summary>
/// Adds the remaining cases: a private field of the concrete class, a public one, a marked static
/// and an unmarked one. The last two must stay null.
/// </summary>
public sealed class InjectChild : InjectBase
{
    [Inject] private Service? service = null;
    [Inject] public SpecialService? special;
    [Inject] public static Clock? staticClock;
    public Clock? unmarked;

    public Service? serviceSeen => service;
}

public class InjectorTests
{
    public InjectorTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        // A static field keeps its value from test to test, and Engine.Reset cannot be relied on
        // to know this one.
        InjectChild.staticClock = null;
    }

    [Fact]
    public void ASecondObjectOfTheSameTypeReplacesTheFirstWithOneWarning()
    {
        var first = new Service();
        var second = new Service();
        Injector.AddToBase(first);
        Injector.AddToBase(second);

        Assert.Same(second, Injector.objectBase[typeof(Service)]);
        Assert.Equal(1, Log.Count("Base contains same object Service. Object has been replaced", LogLevel.Warning));
        // Repeats the count with a shorter text and no level, so a second replacement message in
        // another wording or at another level would be noticed.
        Assert.Equal(1, Log.Count("Object has been replaced"));
    }

    /// <summary>
    /// The variable is declared as Service but the entry is filed under SpecialService, so the key
    /// comes from the object and not from the generic argument.
    /// </summary>
    [Fact]
    public void TheStaticTypeOfTheArgumentDoesNotMatterOnlyTheObjectsOwn()
    {
        Service asBase = new SpecialService();
        Injector.AddToBase(asBase);
        Assert.True(Injector.objectBase.ContainsKey(typeof(SpecialService)));
        Assert.False(Injector.objectBase.ContainsKey(typeof(Service)));
    }

    /// <summary>
    /// The registry is reset between the two halves. Otherwise the SpecialService of the first half
    /// would still be registered and would fill other.special.
    /// </summary>
    [Fact]
    public void LookupIsByExactTypeBothWays()
    {
        // A subclass does not fill a field of its base type ...
        var special = new SpecialService();
        Injector.AddToBase(special);
        var child = new InjectChild();
        Injector.Inject(child);
        Assert.Null(child.serviceSeen);
        Assert.Same(special, child.special);

        // ... and a base object does not fill a field of the subclass type.
        Injector.Reset();
        var plain = new Service();
        Injector.AddToBase(plain);
        var other = new InjectChild();
        Injector.Inject(other);
        Assert.Same(plain, other.serviceSeen);
        Assert.Null(other.special);
    }

    /// <summary>
    /// A failed lookup leaves the field alone instead of writing null, and it does so without a log
    /// entry. The Clock is registered so that the registry is not simply empty.
    /// </summary>
    [Fact]
    public void AMarkedFieldWithoutARegisteredTypeKeepsItsValue()
    {
        var before = new SpecialService();
        var child = new InjectChild { special = before };
        Injector.AddToBase(new Clock());
        Injector.Inject(child);
        Assert.Same(before, child.special);
        Assert.Empty(Log.Entries());
    }

    /// <summary>
    /// .NET reflection does not return private fields of a base class when asked for the fields of
    /// a derived type, but it does return protected and internal ones. Moving a private [Inject]
    /// field into a base class therefore stops it from being filled.
    /// </summary>
    [Fact]
    public void PrivateFieldsOfABaseClassAreNotSeenProtectedAndInternalOnesAre()
    {
        var clock = new Clock();
        var service = new Service();
        Injector.AddToBase(clock);
        Injector.AddToBase(service);
        var child = new InjectChild();
        Injector.Inject(child);

        Assert.Null(child.hiddenClockSeen);
        Assert.Same(clock, child.sharedClockSeen);
        Assert.Same(service, child.internalService);
        Assert.Same(service, child.serviceSeen); // the concrete class's own private field
        Assert.Null(child.unmarked);
        Assert.Null(InjectChild.staticClock);
    }

    /// <summary>
    /// The counterpart: here InjectBase is the runtime type, so hiddenClock is one of its own
    /// fields and is found.
    /// </summary>
    [Fact]
    public void TheBaseClassOwnPrivateFieldIsFilledWhenItIsTheConcreteClass()
    {
        var clock = new Clock();
        Injector.AddToBase(clock);
        var parent = new InjectBase();
        Injector.Inject(parent);
        Assert.Same(clock, parent.hiddenClockSeen);
        Assert.Same(clock, parent.sharedClockSeen);
    }

    [Fact]
    public void InjectingNothingThrowsTheRegistryErrorAndChangesNothing()
    {
        var service = new Service();
        Injector.AddToBase(service);
        var e = Assert.Throws<ArgumentNullException>(() => Injector.Inject<InjectChild>(null));
        // Message must equal this text exactly. .NET appends the parameter name to the message
        // when an ArgumentNullException carries one, so the exception has to be made without it.
        Assert.Equal("NullReference of injectable object. May be you try to inject NULL object", e.Message);
        Assert.Same(service, Injector.objectBase[typeof(Service)]);
        Assert.Single(Injector.objectBase);
    }

    [Fact]
    public void RegisteringNothingIsAnErrorToo()
    {
        Assert.Throws<ArgumentNullException>(() => Injector.AddToBase<Service>(null!));
        Assert.Empty(Injector.objectBase);
    }

    public sealed class Manager : Behaviour { }

    /// <summary>
    /// A plain class, not a Behaviour: a target needs nothing but marked fields.
    /// </summary>
    public sealed class NeedsManager
    {
        [Inject] public Manager? manager;
    }

    [Fact]
    public void ADestroyedObjectStaysRegisteredUntilReplaced()
    {
        var go = new GameObject("Manager");
        var manager = go.AddComponent<Manager>();
        Injector.AddToBase(manager);
        GameObject.Destroy(go);
        Engine.StepFrames(1);
        Assert.True(manager.destroyed);

        // ClearBase does not drop this entry: the injection that follows still hands out the
        // destroyed manager. Code that takes objects from the registry can therefore receive a
        // destroyed one until a new object of the type is added.
        Injector.ClearBase();
        var needs = new NeedsManager();
        Injector.Inject(needs);
        Assert.Same(manager, needs.manager);

        var fresh = new GameObject("Manager 2").AddComponent<Manager>();
        Injector.AddToBase(fresh);
        // Injecting a second time overwrites the old reference, so a target is brought up to date
        // by calling Inject again.
        Injector.Inject(needs);
        Assert.Same(fresh, needs.manager);
    }

    /// <summary>
    /// Get answers a miss with null and TryGet with false. A registered SpecialService is such a
    /// miss when Service is asked for.
    /// </summary>
    [Fact]
    public void GetAndTryGetReadTheRegistryByExactType()
    {
        Assert.False(Injector.TryGet<Service>(out _));
        var special = new SpecialService();
        Injector.AddToBase(special);
        Assert.Null(Injector.Get<Service>());
        Assert.True(Injector.TryGet<SpecialService>(out var found));
        Assert.Same(special, found);
    }

    [Fact]
    public void AFreshEngineWorldStartsWithAnEmptyRegistry()
    {
        Injector.AddToBase(new Service());
        Engine.Reset();
        Assert.Empty(Injector.objectBase);
    }

    /// <summary>
    /// The four names are what is left after hiddenClock (private in the base), staticClock and
    /// unmarked are skipped. The child's two fields come first, then the two inherited ones.
    /// </summary>
    [Fact]
    public void FieldsAreListedOwnFirstThenInherited()
    {
        var names = Injector.InjectedFields(typeof(InjectChild)).Select(f => f.Name).ToArray();
        Assert.Equal(new[] { "service", "special", "sharedClock", "internalService" }, names);
    }
}
