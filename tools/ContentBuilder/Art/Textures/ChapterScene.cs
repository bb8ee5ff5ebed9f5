using SkiaSharp;

namespace ContentBuilder.Art.Textures;

/// <summary>
/// The look of one chapter: the layers of its scene (background, banner window and picture), the
/// colours and props of its route boards, and the banner's rim. A seed keeps every scatter the same
/// from build to build.
/// </summary>
public sealed class ChapterScene
{
    public ChapterScene(int chapter, int seed, float focus, IReadOnlyList<SceneLayer> layers, SceneLayer board,
        IReadOnlyList<SceneLayer> boardProps, SceneLayer banner)
    {
        this.focus = focus;
        this.chapter = chapter;
        this.seed = seed;
        this.layers = layers;
        this.board = board;
        this.boardProps = boardProps;
        this.banner = banner;
    }

    /// <summary>The Chapter row this scene belongs to.</summary>
    public int chapter { get; }

    public int seed { get; }

    /// <summary>
    /// Where the heart of the scene lies, as a fraction of its height: a picture of another shape
    /// than the portrait screen shows the band round this line.
    /// </summary>
    public float focus { get; }

    /// <summary>The scene, back to front.</summary>
    public IReadOnlyList<SceneLayer> layers { get; }

    /// <summary>Ground, path and stepping-stone colours of the route boards.</summary>
    public SceneLayer board { get; }

    /// <summary>What grows beside the path on the boards.</summary>
    public IReadOnlyList<SceneLayer> boardProps { get; }

    /// <summary>Rim and gem colours of the head banner.</summary>
    public SceneLayer banner { get; }

    /// <summary>The board's ground colour, used where two chapters' boards meet.</summary>
    public SKColor ground => board.Color("ground");
}
