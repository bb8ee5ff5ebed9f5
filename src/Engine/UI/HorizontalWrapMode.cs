namespace Engine.UI;

/// <summary>Whether lines longer than the rectangle wrap onto the next line or run past its edge.</summary>
public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
