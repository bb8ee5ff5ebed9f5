using Kelto;

namespace Lirrabel;

/// <summary>The tutorial overlay with its hole. Opened with the Guide row and an optional completion action.</summary>
public class MGuidePanel : VPanel
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "guide_panel";

    public const string COMMON_ATLAS = "common";

    private GuidePanelView _view;
    private GuideRowData _data;
    private Action _callback;
    private readonly Action<VPanel> _runCallbackOnClosed;

    public MGuidePanel() : base(MUIModule.GetUIAssetShortPath(PREFAB_NAME, EUIAsset.Panel))
    {
        _runCallbackOnClosed = RunCallbackOnClosed;
    }

    /// <summary>The bound elements.</summary>
    public GuidePanelView view => _view;

    public override void DoStart()
    {
        bool bound = gameobject != null;
        base.DoStart();
        if (bound) return;
        _view = BindView<GuidePanelView>();
        _view?.mask_button?.onClick.AddListener(OnMaskBtnClick);
    }

    protected override List<string> PreLoadSpriteAtlas(params object[] args)
    {
        var list = base.PreLoadSpriteAtlas(args);
        list.Add(MUIModule.GetUIAssetShortPath(COMMON_ATLAS, EUIAsset.Atlas));
        return list;
    }

    /// <summary>The mask button's handler: completes the step like <see cref="CompleteThisGuide"/>.</summary>
    public void OnMaskBtnClick() => CompleteThisGuide();

    /// <summary>The Guide row being shown, or none.</summary>
    public GuideRowData data => _data;

    public override void Open(bool direct = false, params object[] args)
    {
        base.Open(direct, args);
        _data = args != null && args.Length > 0 ? args[0] as GuideRowData : null;
        _callback = args != null && args.Length > 1 ? args[1] as Action : null;
    }

    /// <summary>Completes the shown step: records it in the archive and closes, then runs the completion action.</summary>
    public void CompleteThisGuide()
    {
        var ui = uiModule;
        if (ui == null || !ui.IsPanelWillOpened(this)) return;
        if (_data != null) V.ArchiveModule<MArchiveModule>()?.CompleteOneGuide(_data.key);
        ui.ClosePanel(this, false, _runCallbackOnClosed, false);
    }

    private void RunCallbackOnClosed(VPanel panel)
    {
        var callback = _callback;
        _callback = null;
        _data = null;
        callback?.Invoke();
    }
}
