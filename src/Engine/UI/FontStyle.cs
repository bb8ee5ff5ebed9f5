namespace Engine.UI;

/// <summary>The style a text asks for. Bold thickens glyphs whose font is not a bold face; italic is kept for game code only.</summary>
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }
