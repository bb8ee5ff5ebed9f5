namespace Engine.UI;

/// <summary>The style a text asks for; kept for game code, the glyphs come from the font as it is.</summary>
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }
