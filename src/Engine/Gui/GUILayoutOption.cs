namespace Engine.Gui;

/// <summary>
/// A size rule for one layout element, made by <see cref="GUILayout.Width"/> and its siblings. A
/// value type, so passing options every frame costs nothing.
/// </summary>
public readonly struct GUILayoutOption
{
    internal enum Kind : byte { Width, Height, MinWidth, MaxWidth, MinHeight, MaxHeight, ExpandWidth, ExpandHeight }

    internal readonly Kind kind;
    internal readonly float value;

    internal GUILayoutOption(Kind kind, float value)
    {
        this.kind = kind;
        this.value = value;
    }
}
