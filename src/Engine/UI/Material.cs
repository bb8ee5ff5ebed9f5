using Engine.Assets;
using Engine.Render;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// How a graphic is drawn: its blend mode and stencil state, with a shader name kept for the window
/// backend and for game code that looks materials up by it. Masks and the tutorial's hole image
/// work by handing a graphic a material with a different stencil state.
/// </summary>
public sealed class Material : EngineObject
{
    public Material(string shaderName = "UI/Default")
    {
        shader = shaderName ?? "UI/Default";
        name = shader;
    }

    /// <summary>A copy of <paramref name="source"/> (the stencil helpers derive their materials this way).</summary>
    public Material(Material source)
    {
        if (source is null) { shader = "UI/Default"; name = shader; return; }
        name = source.name;
        shader = source.shader;
        blendMode = source.blendMode;
        stencil = source.stencil;
        mainTexture = source.mainTexture;
        color = source.color;
    }

    private string _shader;

    /// <summary>Name of the shader this material was made for; the engine only passes it on.</summary>
    public string shader
    {
        get => _shader;
        set => SceneChanges.SetContent(ref _shader, value);
    }

    private BlendMode _blendMode = BlendMode.Alpha;

    public BlendMode blendMode
    {
        get => _blendMode;
        set => SceneChanges.SetContent(ref _blendMode, value);
    }

    private StencilState _stencil = StencilState.Disabled;

    public StencilState stencil
    {
        get => _stencil;
        set => SceneChanges.SetContent(ref _stencil, value);
    }

    private Texture2D _mainTexture;

    /// <summary>A texture that replaces the graphic's own when set (rarely used by UI).</summary>
    public Texture2D mainTexture
    {
        get => _mainTexture;
        set => SceneChanges.SetContent(ref _mainTexture, value);
    }

    private Core.Color _color = Core.Color.white;

    /// <summary>Tint multiplied into the graphic's colour.</summary>
    public Core.Color color
    {
        get => _color;
        set => SceneChanges.SetContent(ref _color, value);
    }

    internal override void DestroyNow() => isDestroyed = true;
}
