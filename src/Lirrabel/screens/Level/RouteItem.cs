using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>
/// One board of the level map: the board picture of a Route row with its ten level buttons and, on
/// the first board of a chapter, the chapter head. The map keeps three of these and re-targets them
/// to other boards while it scrolls, so a board item is filled again and again.
/// </summary>
public class RouteItem : VPoolUIComponent
{
    /// <summary>Short path of the board's object template.</summary>
    public static string templatePath => MUIModule.GetUIAssetShortPath(MLevelPanel.ROUTE_ITEM, EUIAsset.Component);

    private readonly MLevelPanel _panel;
    private readonly RawImage _bg;
    private readonly List<ChapterHeadItem> _chapterHeadItemList = new();

    /// <summary>Key of the board's first level; the object is named after it.</summary>
    public int headLevelKey;

    /// <summary>The board's number on the whole map (0 at the bottom); it sits at y = index × 1920.</summary>
    public int index;

    /// <summary>The chapter the board belongs to.</summary>
    public int chapterKey;

    /// <summary>The board's number within its chapter.</summary>
    public int board;

    /// <summary>The board's Route row.</summary>
    public RouteRowData rowData;

    /// <summary>Where the chapter head sits on the board (used on a chapter's first board only).</summary>
    public Vector2 chapterHeadPos;

    /// <summary>Where each level button sits on the board, slot by slot.</summary>
    public readonly List<Vector2> levelsPos = new();

    /// <summary>The level buttons on the board, slot by slot.</summary>
    public readonly List<LevelItem> levelItemList = new();

    /// <param name="panel">The map; the board takes its sprites, rows and modules from it.</param>
    /// <param name="parent">The scrolled content of the map.</param>
    public RouteItem(MLevelPanel panel, Transform parent) : base(templatePath, parent)
    {
        _panel = panel;
        RecoverSprites(panel?.spriteAtlas);
        _bg = _gameobject?.GetComponent<RawImage>();
        // A board shows nothing until the map fades it in.
        if (_bg != null) _bg.color = new Color(1f, 1f, 1f, 0f);
    }

    /// <summary>The chapter heads on the board (none, or one on a chapter's first board).</summary>
    public List<ChapterHeadItem> chapterHeadItemList => _chapterHeadItemList;

    /// <summary>The board picture.</summary>
    public RawImage bg => _bg;

    /// <summary>
    /// Points the board at the board whose first level is <paramref name="head"/>: its place on the
    /// map, its Route row, picture, chapter head place and level places. The contents stay until
    /// <see cref="InitLevelItemAndChapterItem"/> builds them again.
    /// </summary>
    public void UpdateData(int head)
    {
        var levels = _panel?.levelModule;
        headLevelKey = head;
        chapterKey = levels != null ? levels.GetChapterOfTheLevel(head) : 0;
        board = levels != null && chapterKey != 0 ? levels.GetBoardOfTheLevel(head) : 0;
        index = _panel != null && _panel.levelRows.TryGetValue(head, out var levelRow) ? levelRow.index / MLevelModule.LEVELS_PER_BOARD : 0;
        rowData = _panel?.RouteOfBoard(chapterKey, board);
        if (_gameobject == null) return;

        _gameobject.name = head.ToString(CultureInfo.InvariantCulture);
        if (_recttransform != null) _recttransform.anchoredPosition = new Vector2(0f, index * MLevelPanel.ROUTE_HEIGHT);
        if (rowData == null)
        {
            Log.Error("RouteItem: 没有关卡 " + head + " 所在的路线");
            levelsPos.Clear();
            return;
        }
        if (_bg != null) _bg.texture = _panel.PreloadedTexture(MLevelPanel.ROUTE_FOLDER + rowData.sprite);
        var head2 = rowData.chapterHead;
        chapterHeadPos = head2 != null && head2.Count >= 2 ? new Vector2(head2[0], head2[1]) : Vector2.Zero;
        levelsPos.Clear();
        var points = rowData.levels;
        if (points == null) return;
        for (int i = 0; i < points.Count; i++)
        {
            var point = points[i]?.list;
            levelsPos.Add(point != null && point.Count >= 2 ? new Vector2(point[0], point[1]) : Vector2.Zero);
        }
    }

    /// <summary>
    /// Builds the board's contents afresh: the chapter head on a chapter's first board, and one level
    /// button per slot for the levels of this board. Everything starts at scale 0 for the map to show.
    /// <paramref name="fromPanel"/> is the panel that opened the map (the new latest level plays its
    /// unlock after a won level).
    /// </summary>
    public void InitLevelItemAndChapterItem(VPanel fromPanel)
    {
        DestroyContents();
        if (_gameobject == null || _panel == null || rowData == null) return;
        if (!_panel.chapterRows.TryGetValue(chapterKey, out var chapter) || chapter.levels == null || chapter.levels.Count < 2) return;

        if (board == 0)
        {
            var head = new ChapterHeadItem(_panel, _recttransform, chapterKey);
            if (head.recttransform != null)
            {
                head.recttransform.anchoredPosition = chapterHeadPos;
                head.recttransform.localScale = Vector3.Zero;
            }
            _chapterHeadItemList.Add(head);
        }

        int first = chapter.levels[0] + board * MLevelModule.LEVELS_PER_BOARD;
        int last = chapter.levels[1];
        for (int i = 0; i < levelsPos.Count; i++)
        {
            int key = first + i;
            // A board drawn with more places than the chapter has levels leaves the rest empty.
            if (key > last) break;
            var record = _panel.levelModule?.GetLevelDynamicData(key);
            if (record == null) continue;
            var item = new LevelItem(_panel, _recttransform, chapterKey, record, fromPanel);
            if (item.recttransform != null)
            {
                item.recttransform.anchoredPosition = levelsPos[i];
                item.recttransform.localScale = Vector3.Zero;
            }
            levelItemList.Add(item);
        }
    }

    /// <summary>The level button of <paramref name="levelKey"/> on this board, or none.</summary>
    public LevelItem FindLevelItem(int levelKey)
    {
        for (int i = 0; i < levelItemList.Count; i++)
            if (levelItemList[i].dynamicData != null && levelItemList[i].dynamicData.key == levelKey) return levelItemList[i];
        return null;
    }

    /// <summary>Shows every chapter head and level button at full size at once.</summary>
    public void ShowContents()
    {
        for (int i = 0; i < _chapterHeadItemList.Count; i++) ShowAtOnce(_chapterHeadItemList[i]);
        for (int i = 0; i < levelItemList.Count; i++) ShowAtOnce(levelItemList[i]);
    }

    /// <summary>Sets the board picture's alpha at once.</summary>
    public void SetPictureAlpha(float alpha)
    {
        if (_bg == null) return;
        var c = _bg.color;
        _bg.color = new Color(c.r, c.g, c.b, alpha);
    }

    /// <summary>Fades the board picture in after <paramref name="delay"/> seconds.</summary>
    public void FadePictureIn(float delay, float duration)
    {
        if (_bg == null) return;
        _bg.DOFade(1f, duration).SetDelay(delay).SetUpdate(true).SetId(this);
    }

    public override void DoDestroy()
    {
        if (!isDestroyed)
        {
            Tweens.Kill(this);
            DestroyContents();
            if (_bg != null) _bg.texture = null;
        }
        base.DoDestroy();
    }

    private void DestroyContents()
    {
        for (int i = 0; i < _chapterHeadItemList.Count; i++)
            if (!_chapterHeadItemList[i].isDestroyed) _chapterHeadItemList[i].DoDestroy();
        _chapterHeadItemList.Clear();
        for (int i = 0; i < levelItemList.Count; i++)
            if (!levelItemList[i].isDestroyed) levelItemList[i].DoDestroy();
        levelItemList.Clear();
    }

    /// <summary>Stops the entry pop of <paramref name="item"/> and shows it at full size.</summary>
    public static void ShowAtOnce(VPoolUIComponent item)
    {
        if (item?.recttransform == null) return;
        // The entry pop runs as a sequence aimed at the item's rectangle.
        Tweens.Kill(item.recttransform);
        item.recttransform.localScale = Vector3.One;
    }
}
