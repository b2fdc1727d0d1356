namespace Wraithwatch.Ghost;
/// <summary>The five kinds of evidence a ghost may leave.</summary>
public enum Evidence : int
{
    /// <summary>Freezing readings on the thermometer.</summary>
    TempBelowZero = 0,
    /// <summary>Hand prints left at activity peaks, seen under the UV lamp.</summary>
    HandPrints = 1,
    /// <summary>Writing in the notebook.</summary>
    Sign = 2,
    /// <summary>The EMF reader's top level.</summary>
    EMFReader = 3,
    /// <summary>An answer on the spirit box.</summary>
    Radio = 4,
}

/// <summary>Ordered: a higher value is harder.</summary>
public enum Difficulty : int
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
    Professional = 3,
}

/// <summary>What a player can say to the ghost.</summary>
public enum Phrase : int
{
    GiveMeASign = 0,
    AreYouAngry = 1,
}

/// <summary>How the ghost picks its next movement target.</summary>
public enum NavigationMode : int
{
    /// <summary>A point in the ghost's own room.</summary>
    Room = 0,
    /// <summary>A point near the nearest player.</summary>
    NearbyPlayer = 1,
}
