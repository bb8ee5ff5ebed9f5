namespace Engine.Purchasing;

/// <summary>The store a build sells through. The game's Product table has a column named after each one it supports, in lower case.</summary>
public enum AppStore
{
    /// <summary>No store chosen: nothing can be sold.</summary>
    NotSpecified = 0,
    GooglePlay = 1,
    AppleAppStore = 2,
}
