namespace Wraithwatch.Frame;
/// <summary>The player's character: nickname and 1-based skin id (0 names no skin).</summary>
public record struct PlayerConfig(string nickName, int skinID);
