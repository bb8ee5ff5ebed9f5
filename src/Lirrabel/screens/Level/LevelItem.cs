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
/// One level button on a board of the map: the locked face up to the latest level, the unlocked
/// face (a button that starts the level) from there down, the level's number and the stars of its
/// record. Right after a win the new latest level shows its padlock breaking before it opens.
/// </summary>
public class LevelItem : VPoolUIComponent
{
    /// <summary>Trigger of the padlock's unlock on the locked face.</summary>
    public const string PLAY_TRIGGER = "Play";

    /// <summary>Trigger that brings the locked face back to rest.</summary>
    public const string UNPLAY_TRIGGER = "Unplay";

    /// <summary>Seconds the padlock takes to break before the unlocked face shows.</summary>
    public const float UNLOCK_SECONDS = 2f;

    /// <summary>Short path of the button's object template.</summary>
    public static string templatePath => MUIModule.GetUIAssetShortPath(MLevelPanel.LEVEL_ITEM, EUIAsset.Component);

    private readonly MLevelPanel _panel;
    private readonly LevelItemView _view;
    private readonly Action _onEnableBtnClick;
    private bool _unlocked;

    /// <summary>The chapter of the level.</summary>
    public int chapterKey;

    /// <summary>The level's record.</summary>
    public MLevelDynamicData dynamicData;

    /// <param name="panel">The map.</param>
    /// <param name="parent">The board.</param>
    /// <param name="chapterKey">The level's chapter.</param>
    /// <param name="dynamicData">The level's record.</param>
    /// <param name="fromPanel">The panel that opened the map: after a result or a completed picture the new latest level plays its unlock.</param>
    public LevelItem(MLevelPanel panel, Transform parent, int chapterKey, MLevelDynamicData dynamicData, VPanel fromPanel)
        : base(templatePath, parent)
    {
        _panel = panel;
        this.chapterKey = chapterKey;
        this.dynamicData = dynamicData;
        _onEnableBtnClick = OnEnableBtnClick;
        RecoverSprites(panel?.spriteAtlas);
        _view = GetView<LevelItemView>();
        if (_view == null || dynamicData == null) return;
        if (_gameobject != null) _gameobject.name = dynamicData.key.ToString(CultureInfo.InvariantCulture);

        var latest = panel?.levelModule?.GetLastestLevelDynamicData();
        int latestKey = latest != null ? latest.key : 0;
        RestLockedFace();
        _view.enable_button.onClick.AddListener(_onEnableBtnClick);

        if ((fromPanel is MBalancePanel || fromPanel is MCollectionComposePanel) && latest == dynamicData && !dynamicData.hasPlayedUnlockAnim)
        {
            // The level just reached: its padlock breaks first, then the button opens.
            ShowFace(false);
            if (_view.disenable_animator != null)
            {
                _view.disenable_animator.enabled = true;
                _view.disenable_animator.SetTrigger(PLAY_TRIGGER);
            }
            DOVirtual.DelayedCall(UNLOCK_SECONDS, FinishUnlock, true).SetId(this);
        }
        else
        {
            ShowFace(latestKey >= dynamicData.key);
        }

        var row = dynamicData.rowData;
        MScreenText.Set(_view.level_num_recttransform, row != null ? row.index.ToString(CultureInfo.InvariantCulture) : string.Empty);
        ShowStars(dynamicData.star);
    }

    /// <summary>Whether the unlocked face (the button) is showing.</summary>
    public bool unlocked => _unlocked;

    /// <summary>The button's elements.</summary>
    public LevelItemView view => _view;

    /// <summary>The unlocked face's button: starts the level in the gaming panel and closes the map once it is open.</summary>
    public void OnEnableBtnClick()
    {
        if (isDestroyed || !_unlocked || dynamicData == null) return;
        _panel?.StartLevel(dynamicData.key);
    }

    public override void DoDestroy()
    {
        if (!isDestroyed)
        {
            Tweens.Kill(this);
            if (_recttransform != null) Tweens.Kill(_recttransform);
            _view?.enable_button.onClick.RemoveListener(_onEnableBtnClick);
        }
        base.DoDestroy();
    }

    private void FinishUnlock()
    {
        if (isDestroyed || _view == null) return;
        ShowFace(true);
        _view.disenable_animator?.SetTrigger(UNPLAY_TRIGGER);
    }

    private void ShowFace(bool unlocked)
    {
        _unlocked = unlocked;
        _view.enable_image.gameObject.SetActive(unlocked);
        _view.disenable_image.gameObject.SetActive(!unlocked);
    }

    private void ShowStars(int star)
    {
        // Any other count leaves the stars as they are.
        if (star < 0 || star > 3) return;
        _view.star_1_image.gameObject.SetActive(star >= 1);
        _view.star_2_image.gameObject.SetActive(star >= 2);
        _view.star_3_image.gameObject.SetActive(star >= 3);
    }

    // The object comes from a pool and may still carry a broken padlock from its last use.
    private void RestLockedFace()
    {
        var animator = _view.disenable_animator;
        if (animator != null)
        {
            // Map time runs unscaled, like the panels' own animations; switching the animator off
            // and on sends it back to its resting state with no trigger left over.
            animator.updateMode = AnimatorUpdateMode.UnscaledTime;
            animator.enabled = false;
            animator.enabled = true;
        }
        var face = _view.disenable_image;
        face.rectTransform.localEulerAngles = Vector3.Zero;
        face.rectTransform.localScale = Vector3.One;
        var c = face.color;
        face.color = new Color(c.r, c.g, c.b, 1f);
    }
}
