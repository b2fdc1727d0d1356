namespace Wraithwatch.Frame;

using System.Globalization;

/// <summary>The object name a player carries on every peer: its actor number and nickname.</summary>
public static class PlayerNames
{
    public const string Pattern = "[Player {0}] {1}";

    /// <summary>Actor 2 named Mira gives "[Player 2] Mira".</summary>
    public static string Format(int actor, string nickName) => string.Format(CultureInfo.InvariantCulture, Pattern, actor, nickName);
}
