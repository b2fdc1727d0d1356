namespace Wraithwatch.Platform;

using WraithEngine.Objects;

/// <summary>The persistent object "[Ads]" that gives the local ad service its frame: loads finish and ads count down here.</summary>
public sealed class LocalAdRunner : Behaviour
{
    public const string ObjectName = "[Ads]";

    internal LocalAdService? service;

    protected override void Update() => service?.Tick();

    protected override void OnDestroy() => service?.RunnerLost(this);
}
