namespace Wraithwatch.Platform;
/// <summary>The analytics service's application handle, known once its dependency check has finished.</summary>
public sealed record AnalyticsApp(string name, string destination);

/// <summary>The analytics service: named events without parameters.</summary>
public interface IAnalyticsService
{
    /// <summary>Checks (and repairs) what the service needs; completes on another thread.</summary>
    Task CheckAndFixDependenciesAsync();

    void SetCollectionEnabled(bool enabled);

    /// <summary>The default application handle.</summary>
    AnalyticsApp defaultApp { get; }

    /// <summary>Sends one event; throws when it cannot be taken.</summary>
    void LogEvent(string name);
}
