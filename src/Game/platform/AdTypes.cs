namespace Wraithwatch.Platform;
/// <summary>The two kinds of ad the game asks for.</summary>
public enum AdUnit
{
    Interstitial,
    RewardedVideo,
}

/// <summary>What the ad service tells about one ad: its unit, where it was placed and who served it.</summary>
public sealed record AdInfo(AdUnit unit, string placement, string network)
{
    public override string ToString() => $"unit {unit}, placement {placement}, network {network}";
}

/// <summary>An ad service failure: a numeric code and its description.</summary>
public sealed record AdError(int code, string description)
{
    public override string ToString() => $"code {code}: {description}";
}

/// <summary>The reward a finished rewarded video grants (the game grants its own; this is what the service reports).</summary>
public sealed record AdReward(string name, int amount)
{
    public override string ToString() => $"{amount} {name}";
}
