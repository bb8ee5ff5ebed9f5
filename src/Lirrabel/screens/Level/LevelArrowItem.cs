using System.Globalization;
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The arrow over the latest level, with the level's number on it. After a win it walks along the
/// drawn path from the level just won to the new latest level; a walk from a board's tenth level
/// crosses onto the next board and the arrow then moves over to that board.
/// </summary>
public class LevelArrowItem : VPoolUIComponent
{
    /// <summary>The animation state that bobs the arrow over the very first level.</summary>
    public const string FIRST_LEVEL_STATE = "arrow_0";

    /// <summary>Route numbers in the arrow's state names count from this Route key.</summary>
    public const int ROUTE_BASE = 10001;

    /// <summary>Seconds the arrow takes to pop in.</summary>
    public const float POP_SECONDS = 0.25f;

    /// <summary>Seconds into a walk at which the number changes to the new level's.</summary>
    public const float LABEL_CHANGE_SECONDS = 1f;

    /// <summary>Seconds of a walk across two boards; then the arrow belongs to the new board.</summary>
    public const float CROSS_SECONDS = 2f;

    /// <summary>Seconds of each half of the number's fade.</summary>
    public const float LABEL_FADE_SECONDS = 0.25f;

    /// <summary>Short path of the arrow's object template.</summary>
    public static string templatePath => MUIModule.GetUIAssetShortPath(MLevelPanel.LEVEL_ARROW_ITEM, EUIAsset.Component);

    private readonly MLevelPanel _panel;
    private readonly LevelArrowItemView _view;
    private readonly Animator _animtor;
    private readonly Text _label;

    /// <summary>The Route row of the board the arrow is on (after a walk, the board it walked to).</summary>
    public RouteRowData routeData;

    /// <summary>The level the arrow points at.</summary>
    public int levelKey;

    /// <summary>The level's slot on its board.</summary>
    public int index;

    /// <param name="panel">The map.</param>
    /// <param name="parent">The board the arrow stands on.</param>
    /// <param name="routeData">That board's Route row.</param>
    /// <param name="levelKey">The level the arrow points at.</param>
    public LevelArrowItem(MLevelPanel panel, RouteItem parent, RouteRowData routeData, int levelKey)
        : base(templatePath, parent?.recttransform)
    {
        _panel = panel;
        this.routeData = routeData;
        this.levelKey = levelKey;
        RecoverSprites(panel?.spriteAtlas);
        _view = GetView<LevelArrowItemView>();
        _animtor = _gameobject?.GetComponent<Animator>();
        _label = MScreenText.LabelOf(_view?.level_recttransform);
        if (_gameobject == null) return;
        _gameobject.name = "level_arrow";

        _recttransform.localScale = Vector3.Zero;
        _recttransform.DOScale(1f, POP_SECONDS).SetEase(Ease.OutBounce).SetUpdate(true).SetId(this);
        if (_animtor != null)
        {
            _animtor.updateMode = AnimatorUpdateMode.UnscaledTime;
            _animtor.enabled = false;
        }
        if (_view?.level_canvasgroup != null) _view.level_canvasgroup.alpha = 1f;

        index = SlotOnBoard(levelKey, parent);
        ShowNumber(levelKey);
        var latest = panel?.levelModule?.GetLastestLevelDynamicData();
        if (latest != null && latest.key == panel.firstLevelKey && _animtor != null)
        {
            _animtor.enabled = true;
            _animtor.Play(FIRST_LEVEL_STATE);
        }
        else
        {
            Place(routeData, index);
        }
    }

    /// <summary>The arrow's animator.</summary>
    public Animator animator => _animtor;

    /// <summary>The arrow's elements.</summary>
    public LevelArrowItemView view => _view;

    /// <summary>The number shown on the arrow.</summary>
    public string label => _label != null ? _label.text : null;

    /// <summary>
    /// Walks the arrow to level <paramref name="nextLevelKey"/> on board <paramref name="parent"/>
    /// (Route row <paramref name="nextRoute"/>): along its board to the next slot, or across to the
    /// first slot of the next board, after which the arrow is moved onto that board.
    /// </summary>
    public void MoveToNextLevel(RouteItem parent, RouteRowData nextRoute, int nextLevelKey)
    {
        if (isDestroyed || _gameobject == null || nextRoute == null) return;
        if (_animtor != null) _animtor.enabled = true;
        int oldRouteKey = routeData != null ? routeData.key : 0;
        routeData = nextRoute;
        levelKey = nextLevelKey;
        index = SlotOnBoard(nextLevelKey, parent);
        if (index > 0)
        {
            _animtor?.Play(WalkState(nextRoute.key, index - 1));
        }
        else
        {
            string cross = CrossState(oldRouteKey, nextRoute.key);
            _animtor?.Play(cross);
            DOVirtual.DelayedCall(CROSS_SECONDS, () =>
            {
                if (isDestroyed || _gameobject == null) return;
                if (_animtor != null)
                {
                    // The call may come a frame before the animator's last step: stand exactly at the end.
                    if (_animtor.HasState(0, cross)) _animtor.Play(cross, 0, 1f);
                    _animtor.enabled = false;
                }
                // Where it stands now on the old board is where it stands on the new one.
                if (parent != null && !parent.isDestroyed && parent.recttransform != null) _recttransform.SetParent(parent.recttransform, true);
            }, true).SetId(this);
        }
        DOVirtual.DelayedCall(LABEL_CHANGE_SECONDS, () =>
        {
            if (isDestroyed || _view?.level_canvasgroup == null) return;
            ShowNumber(nextLevelKey);
            var group = _view.level_canvasgroup;
            group.DOFade(0f, LABEL_FADE_SECONDS).SetUpdate(true).SetId(this).OnComplete(() =>
            {
                if (isDestroyed) return;
                ShowNumber(nextLevelKey);
                group.DOFade(1f, LABEL_FADE_SECONDS).SetUpdate(true).SetId(this);
            });
        }, true).SetId(this);
    }

    /// <summary>The state that walks route <paramref name="routeKey"/> from slot <paramref name="slot"/> to the next.</summary>
    public static string WalkState(int routeKey, int slot) =>
        "arrow_" + (routeKey - ROUTE_BASE).ToString(CultureInfo.InvariantCulture) + "_" + slot.ToString(CultureInfo.InvariantCulture);

    /// <summary>The state that crosses from the last level of route <paramref name="fromRouteKey"/> to the first of <paramref name="toRouteKey"/>.</summary>
    public static string CrossState(int fromRouteKey, int toRouteKey) =>
        "arrow_a_" + (fromRouteKey - ROUTE_BASE).ToString(CultureInfo.InvariantCulture) + "_" + (toRouteKey - ROUTE_BASE).ToString(CultureInfo.InvariantCulture);

    /// <summary>Keeps the number upright however the arrow leans.</summary>
    public override void DoUpdate()
    {
        base.DoUpdate();
        if (isDestroyed || _recttransform == null || _view?.level_recttransform == null) return;
        float lean = _recttransform.localEulerAngles.Z;
        var upright = new Vector3(0f, 0f, -lean);
        if (_view.level_recttransform.localEulerAngles != upright) _view.level_recttransform.localEulerAngles = upright;
    }

    public override void DoDestroy()
    {
        if (!isDestroyed)
        {
            Tweens.Kill(this);
            if (_view?.level_canvasgroup != null) _view.level_canvasgroup.alpha = 1f;
            if (_animtor != null) _animtor.enabled = false;
        }
        base.DoDestroy();
    }

    private void Place(RouteRowData route, int slot)
    {
        var at = route?.arrowPos;
        if (at != null && slot >= 0 && slot < at.Count && at[slot]?.list != null && at[slot].list.Count >= 2)
            _recttransform.anchoredPosition = new Vector2(at[slot].list[0], at[slot].list[1]);
        var turns = route?.arrowRotation;
        float turn = turns != null && slot >= 0 && slot < turns.Count ? turns[slot] : 0f;
        _recttransform.localEulerAngles = new Vector3(0f, 0f, turn);
    }

    private void ShowNumber(int key)
    {
        if (_label == null) return;
        string text = _panel != null && _panel.levelRows.TryGetValue(key, out var row) ? row.index.ToString(CultureInfo.InvariantCulture) : string.Empty;
        if (_label.text != text) _label.text = text;
    }

    private int SlotOnBoard(int key, RouteItem board)
    {
        if (board == null || _panel == null || !_panel.chapterRows.TryGetValue(board.chapterKey, out var chapter) || chapter.levels == null || chapter.levels.Count < 1)
            return MLevelPanel.SlotOfLevel(key);
        return key - (chapter.levels[0] + board.board * MLevelModule.LEVELS_PER_BOARD);
    }
}
