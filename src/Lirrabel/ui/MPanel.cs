using Kelto;

namespace Lirrabel;

/// <summary>
/// A game panel with its view: the view is bound once, when the content object is first made,
/// and the atlases and list-item templates the panel needs beyond its own are given as data.
/// Subclasses hook <see cref="DoBind"/> for what they set up once on the bound view.
/// </summary>
public abstract class MPanel<TView> : VPanel where TView : VView
{
    /// <summary>The atlas every window shares (coins, plus badges, frames, wide buttons); the default extra atlas.</summary>
    public static readonly string[] COMMON_ATLASES = { MUIModule.COMMON_ATLAS };

    private readonly string[] _atlases;
    private readonly string[] _components;

    /// <summary>The bound elements, or none before the first start or when the template lacks the view.</summary>
    protected TView _view;

    /// <param name="prefabName">Name of the object template among the UI panels.</param>
    /// <param name="atlases">Names of the extra sprite atlases; none means the common atlas only.</param>
    /// <param name="components">Names of the list-item templates the panel makes.</param>
    /// <param name="fixDepth">A fixed stacking depth, or none.</param>
    protected MPanel(string prefabName, string[] atlases = null, string[] components = null, int fixDepth = UNSET_FIX_DEPTH)
        : base(MUIModule.GetUIAssetShortPath(prefabName, EUIAsset.Panel), fixDepth)
    {
        _atlases = atlases ?? COMMON_ATLASES;
        _components = components ?? Array.Empty<string>();
    }

    /// <summary>The bound elements.</summary>
    public TView view => _view;

    public override void DoStart()
    {
        bool bound = gameobject != null;
        base.DoStart();
        if (bound) return;
        _view = BindView<TView>();
        if (_view != null) DoBind();
    }

    /// <summary>Runs once, right after the view is bound: buttons, fixed captions, listeners.</summary>
    protected virtual void DoBind() { }

    protected override List<string> PreLoadSpriteAtlas(params object[] args)
    {
        var list = base.PreLoadSpriteAtlas(args);
        for (int i = 0; i < _atlases.Length; i++) list.Add(MUIModule.GetUIAssetShortPath(_atlases[i], EUIAsset.Atlas));
        return list;
    }

    protected override List<string> PreLoadComponents(params object[] args)
    {
        var list = base.PreLoadComponents(args);
        for (int i = 0; i < _components.Length; i++) list.Add(MUIModule.GetUIAssetShortPath(_components[i], EUIAsset.Component));
        return list;
    }
}
