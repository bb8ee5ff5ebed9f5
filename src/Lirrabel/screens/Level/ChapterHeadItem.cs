using System.Globalization;
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The head banner of a chapter on its first board. A chapter the player has not reached yet shows
/// it dimmed; completing the previous chapter's picture lights it up.
/// </summary>
public class ChapterHeadItem : VPoolUIComponent
{
    /// <summary>Trigger that lights the banner up.</summary>
    public const string PLAY_TRIGGER = "Play";

    /// <summary>Trigger that brings the banner back to rest.</summary>
    public const string UNPLAY_TRIGGER = "Unplay";

    /// <summary>Alpha of the banner of a chapter not reached yet (61 / 255).</summary>
    public const float LOCKED_ALPHA = 61f / 255f;

    /// <summary>Short path of the banner's object template.</summary>
    public static string templatePath => MUIModule.GetUIAssetShortPath(MLevelPanel.CHAPTER_HEAD_ITEM, EUIAsset.Component);

    private readonly ChapterHeadItemView _view;

    /// <summary>The chapter whose banner this is.</summary>
    public int chapterKey;

    /// <param name="panel">The map.</param>
    /// <param name="parent">The chapter's first board.</param>
    /// <param name="chapterKey">The chapter.</param>
    public ChapterHeadItem(MLevelPanel panel, Transform parent, int chapterKey) : base(templatePath, parent)
    {
        this.chapterKey = chapterKey;
        RecoverSprites(panel?.spriteAtlas);
        _view = GetView<ChapterHeadItemView>();
        if (_gameobject != null) _gameobject.name = chapterKey.ToString(CultureInfo.InvariantCulture);
        if (_view == null) return;

        var animator = _view.bg_animator;
        if (animator != null)
        {
            animator.updateMode = AnimatorUpdateMode.UnscaledTime;
            animator.enabled = false;
        }
        // The object comes from a pool: a banner that lit up last time may still be mid-bounce.
        var bg = _view.bg_rawimage;
        bg.rectTransform.localScale = Vector3.One;
        bg.rectTransform.localEulerAngles = Vector3.Zero;

        string texture = panel != null && panel.chapterRows.TryGetValue(chapterKey, out var chapter) ? chapter.chapterHeadBg : null;
        bg.texture = string.IsNullOrEmpty(texture) ? null : panel.PreloadedTexture(MLevelPanel.CHAPTER_HEAD_FOLDER + texture);

        int latestChapter = 0;
        var levels = panel?.levelModule;
        var latest = levels?.GetLastestLevelDynamicData();
        if (latest != null) latestChapter = levels.GetChapterOfTheLevel(latest.key);
        bg.color = new Color(1f, 1f, 1f, latestChapter < chapterKey ? LOCKED_ALPHA : 1f);
    }

    /// <summary>The banner's elements.</summary>
    public ChapterHeadItemView view => _view;

    /// <summary>Lights the banner up: the chapter has just been reached.</summary>
    public void PlayOpen()
    {
        var animator = _view?.bg_animator;
        if (animator == null) return;
        animator.enabled = true;
        animator.SetTrigger(PLAY_TRIGGER);
    }

    public override void DoDestroy()
    {
        if (!isDestroyed)
        {
            if (_recttransform != null) Tweens.Kill(_recttransform);
            _view?.bg_animator?.SetTrigger(UNPLAY_TRIGGER);
            if (_view != null) _view.bg_rawimage.texture = null;
        }
        base.DoDestroy();
    }
}
