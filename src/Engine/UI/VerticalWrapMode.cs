namespace Engine.UI;

/// <summary>Whether lines that do not fit the rectangle's height are dropped or drawn past its edge.</summary>
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }
