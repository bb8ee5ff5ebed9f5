using System.Threading;

namespace Engine.Scene;

/// <summary>
/// Two counters of what changed in the scenes since the process started, so that the work a frame
/// does only to read the scenes (the drawing order, the draw list, the pointer's ray cast) can be
/// kept from an earlier frame while nothing it reads has changed.
/// </summary>
/// <remarks>
/// <para><see cref="structure"/> moves with whatever decides which objects are drawn and in which
/// order: the hierarchy, activation, components coming and going, enabled flags, layers, canvas
/// sorting and cameras. <see cref="content"/> moves with whatever changes how they look or where a
/// pointer hits them: placements, rectangles, colours, sprites, texts, materials, fades, masks.</para>
/// <para>Every engine setter of such a state moves its counter; a setter that keeps the value moves
/// nothing, so code that writes the same value every frame does not defeat the cache. The counters
/// are shared by every host in the process: a change in one host's world only makes another host
/// build once more what it had kept.</para>
/// </remarks>
public static class SceneChanges
{
    private static long _structure;
    private static long _content;

    /// <summary>Moves with every change to which objects are drawn and in which order.</summary>
    public static long structure => Volatile.Read(ref _structure);

    /// <summary>Moves with every change to how drawn objects look or where they can be hit.</summary>
    public static long content => Volatile.Read(ref _content);

    /// <summary>Something that decides what is drawn, or in which order, changed.</summary>
    public static void Structure() => Interlocked.Increment(ref _structure);

    /// <summary>Something that changes how an object looks, or where it can be hit, changed.</summary>
    public static void Content() => Interlocked.Increment(ref _content);

    /// <summary>A setter's write: <paramref name="value"/> into <paramref name="field"/>, moving <see cref="structure"/> when it differs.</summary>
    public static void SetStructure<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Structure();
    }

    /// <summary>A setter's write: <paramref name="value"/> into <paramref name="field"/>, moving <see cref="content"/> when it differs.</summary>
    public static void SetContent<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Content();
    }
}
