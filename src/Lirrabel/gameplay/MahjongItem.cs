using System.Numerics;
using Engine.Core;
using Engine.Assets;
using Engine.Particles;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using Kelto;
using Color = Engine.Core.Color;

namespace Lirrabel;

/// <summary>
/// One tile on the board: its cell, kind, face and play state, drawn with stacked images, with
/// its own deal, flip, unlock and shake animations. A tap goes to the running game.
/// Setting a state (kind, face, selection, free, hint, lock) only records it: the picture follows
/// in <see cref="Repaint"/>, which the tile runs at the end of every frame. So the rules can try
/// states out on the tiles (as the dealing does) without a cover flipping or a shade changing.
/// </summary>
public class MahjongItem : VPoolUIComponent, IMahjongTile
{
    /// <summary>Width of one tile.</summary>
    public const float WIDTH = MahjongGeometry.TILE_WIDTH;

    /// <summary>Height of one tile.</summary>
    public const float HEIGHT = MahjongGeometry.TILE_HEIGHT;

    /// <summary>Object template of a tile.</summary>
    public static string templatePath => VClientSetting.instance.bundleFolders[1] + "/assets/vbundles/uicomponents/mahjong_item.prefab";

    private static readonly Color CLEAR = new(1f, 1f, 1f, 0f);
    private static readonly Color SELECTED = new(1f, 1f, 1f, 1f);
    private static readonly Color BLOCKED = new(27f / 255f, 27f / 255f, 27f / 255f, 170f / 255f);
    private static readonly Color HINTED = new(65f / 255f, 208f / 255f, 252f / 255f, 125f / 255f);

    private bool _inEliminateAnim;

    /// <summary>
    /// The tile is being removed; taps and picks ignore it. A tile flying off no longer catches
    /// taps either, so a tap on the tile it passes over reaches that tile.
    /// </summary>
    public bool inEliminateAnim
    {
        get => _inEliminateAnim;
        set
        {
            _inEliminateAnim = value;
            if (view?.select_image != null) view.select_image.raycastTarget = !value;
        }
    }

    private MahjongType _currentType;
    private Vector3 _pos;
    private int _connected;
    private int _color;
    private bool _isSelected;
    private bool _canOperate;
    private bool _isPrompt;
    private bool _isBeLocked;
    private MGamingPanel _gamingPanel;
    private MGuidePanel _guidePanel;

    /// <summary>The tile's elements.</summary>
    public MahjongItemView view;

    private MArchiveModule _archive;
    private float _scaleFactor = 1f;
    private Canvas _canvas;
    private readonly ParticleSystem[] _particles = new ParticleSystem[5];
    private readonly Action _onClick;

    // The tile style the tile is drawn in.
    private int _style;
    private Mahjong_skinRowData _skin;

    // What the picture shows of the state, and what of it is still to be drawn.
    private enum OverlayPaint { None, FromState, Hinted, Cleared, Reset }
    private const int NO_ORDER = int.MinValue;
    private bool _needsRepaint;
    private bool _kindChanged;
    private bool _faceChanged;
    private bool _promptChanged;
    private bool _lockChanged;
    private bool _shownSelected;
    private bool _shownBeLocked;
    // The overlay and the drawing order are written by several states; the last one set wins.
    private OverlayPaint _overlayPaint;
    private int _pendingOrder = NO_ORDER;
    private readonly MahjongItemPainter _painter;

    /// <summary>A tile at cell <paramref name="pos"/> under the board area <paramref name="parent"/>; its face is dealt later.</summary>
    public MahjongItem(Transform parent, Vector3 pos, MahjongType type, int connected, Vector2 anchorPos)
        : base(templatePath, parent)
    {
        view = GetView<MahjongItemView>();
        _archive = V.ArchiveModule<MArchiveModule>();
        _gamingPanel = V.Panel<MGamingPanel>();
        _guidePanel = V.Panel<MGuidePanel>();
        _canvas = gameobject?.GetComponent<Canvas>();
        _onClick = OnMahjongClick;

        _style = _archive != null ? _archive.mahjongStyle : MArchiveModule.DEFAULT_MAHJONG_STYLE;
        _skin = SkinRow(_style);
        _pos = pos;
        _currentType = type;
        DecideMahjongType();
        _connected = connected;
        if (view != null)
        {
            _particles[0] = Particle(view.effect_prompt_1_recttransform);
            _particles[1] = Particle(view.effect_prompt_2_recttransform);
            _particles[2] = Particle(view.effect_stick_1_recttransform);
            _particles[3] = Particle(view.effect_stick_2_recttransform);
            _particles[4] = Particle(view.effect_stick_3_recttransform);
            SetSprite(view.back_image, StyleSprite("mahjong_back"));
            SetSprite(view.beLock_image, StyleSprite("mahjong_back"));
            SetSprite(view.stone_image, PanelSprite("mahjong_stone"));
            SetSprite(view.lock_image, PanelSprite("mahjong_lock"));
            SetSprite(view.key_image, PanelSprite("mahjong_key"));
            SetSprite(view.select_image, PanelSprite("mahjong_white"));
            Show(view.select_image, true);
            Show(view.beLock_image, false);
            if (view.effect_prompt_recttransform != null) view.effect_prompt_recttransform.gameObject.SetActive(false);
            if (view.effect_stick_recttransform != null) view.effect_stick_recttransform.gameObject.SetActive(false);
        }
        inEliminateAnim = false;
        UpdateImgSelectColor();
        if (recttransform != null) recttransform.anchoredPosition = anchorPos;
        ChangeOrder(-1);
        view?.select_button?.onClick.AddListener(_onClick);
        if (gameobject != null)
        {
            // Pooled tiles come back with the painter of their last use.
            _painter = gameobject.GetComponent<MahjongItemPainter>() ?? gameobject.AddComponent<MahjongItemPainter>();
            _painter.tile = this;
        }
    }

    private static ParticleSystem Particle(RectTransform rect) => rect?.gameObject.GetComponent<ParticleSystem>();

    /// <inheritdoc />
    public Vector3 pos
    {
        get => _pos;
        set => _pos = value;
    }

    /// <inheritdoc />
    public int connected => _connected;

    /// <summary>The tile's kind; its cover is redrawn at the next repaint.</summary>
    public MahjongType currentType
    {
        get => _currentType;
        set
        {
            _currentType = value;
            _kindChanged = true;
            _needsRepaint = true;
        }
    }

    /// <summary>The face; the next repaint shows it in the tile's style.</summary>
    public int color
    {
        get => _color;
        set
        {
            _color = value;
            _faceChanged = true;
            _needsRepaint = true;
        }
    }

    /// <summary>Selected by the player; a face-down tile shows its face while selected, a selected tile lies on top.</summary>
    public bool isSelected
    {
        get => _isSelected;
        set
        {
            if (_isSelected == value) return;
            _isSelected = value;
            _overlayPaint = OverlayPaint.FromState;
            _pendingOrder = value ? MahjongGeometry.TOP_ORDER : -1;
            _needsRepaint = true;
        }
    }

    /// <summary>Free to pick; the shade follows at the next repaint.</summary>
    public bool canOperate
    {
        get => _canOperate;
        set
        {
            _canOperate = value;
            _overlayPaint = OverlayPaint.FromState;
            _needsRepaint = true;
        }
    }

    /// <summary>Part of the hint on show: tinted and sparkling.</summary>
    public bool isPrompt
    {
        get => _isPrompt;
        set
        {
            if (_isPrompt == value) return;
            _isPrompt = value;
            _overlayPaint = value ? OverlayPaint.Hinted : OverlayPaint.Cleared;
            _promptChanged = true;
            _needsRepaint = true;
        }
    }

    /// <summary>Held by a lock: covered; a tile shown covered and let go flips its cover away.</summary>
    public bool isBeLocked
    {
        get => _isBeLocked;
        set
        {
            _isBeLocked = value;
            _lockChanged = true;
            _needsRepaint = true;
        }
    }

    /// <summary>The state is not drawn yet; the next <see cref="Repaint"/> draws it.</summary>
    public bool needsRepaint => _needsRepaint;

    /// <summary>
    /// Draws what changed in the tile's state since the last repaint: the kind's cover, the face,
    /// the selection (a face-down tile turns up or down, the tile goes on top or back to its
    /// place), the overlay, the hint's sparkles and the lock's cover (flipped away when the tile
    /// shown covered is let go). The tile runs it at the end of each frame; a caller that must see
    /// the picture at once (an animation about to start from it) runs it itself.
    /// </summary>
    public void Repaint()
    {
        if (!_needsRepaint) return;
        _needsRepaint = false;
        if (view == null)
        {
            _kindChanged = _faceChanged = _promptChanged = _lockChanged = false;
            _overlayPaint = OverlayPaint.None;
            _pendingOrder = NO_ORDER;
            return;
        }
        if (_kindChanged) DecideMahjongType();
        if (_faceChanged)
        {
            _faceChanged = false;
            SetSprite(view.front_image, StyleSprite(FaceName(_color)));
        }
        if (_shownSelected != _isSelected)
        {
            _shownSelected = _isSelected;
            if (_currentType == MahjongType.BackSide)
            {
                if (_isSelected) BackSideMahjongTurnUp();
                else BackSideMahjongTurnDown();
            }
        }
        switch (_overlayPaint)
        {
            case OverlayPaint.FromState: UpdateImgSelectColor(); break;
            case OverlayPaint.Hinted: SetOverlayColor(HINTED); break;
            case OverlayPaint.Cleared: SetOverlayColor(CLEAR); break;
            case OverlayPaint.Reset: ResetSelectImageNow(); break;
        }
        _overlayPaint = OverlayPaint.None;
        if (_pendingOrder != NO_ORDER) ChangeOrder(_pendingOrder);
        if (_promptChanged)
        {
            _promptChanged = false;
            if (view.effect_prompt_recttransform != null) view.effect_prompt_recttransform.gameObject.SetActive(_isPrompt);
        }
        if (_lockChanged)
        {
            _lockChanged = false;
            if (_isBeLocked) Show(view.beLock_image, true);
            else if (_shownBeLocked) BeLockedToUnlocked();
            else Show(view.beLock_image, false);
            _shownBeLocked = _isBeLocked;
        }
    }

    /// <summary>
    /// Sets the overlay back to its plain white sprite, see-through, as a fresh dealing leaves
    /// every tile; drawn at the next repaint like the states that also write the overlay.
    /// </summary>
    public void ResetSelectImage()
    {
        _overlayPaint = OverlayPaint.Reset;
        _needsRepaint = true;
    }

    private void ResetSelectImageNow()
    {
        var overlay = view?.select_image;
        if (overlay == null) return;
        SetSprite(overlay, PanelSprite("mahjong_white"));
        overlay.color = CLEAR;
    }

    private void SetOverlayColor(Color color)
    {
        if (view?.select_image != null) view.select_image.color = color;
    }

    /// <summary>The tap: a blocked tile shakes with what blocks it, a free one is picked.</summary>
    public void OnMahjongClick()
    {
        var game = MPlayGame.current;
        if (game == null || isDestroyed) return;
        if (_currentType == MahjongType.Key && GuideOpen()) _guidePanel.CompleteThisGuide();
        if (!_canOperate)
        {
            game.CantOperateMahjongFeedback(this);
            return;
        }
        if (_isSelected) return;
        game.DealWithMahjongClick(this, MahjongEliminateType.normal);
        V.AudioModule()?.Play(10015);
    }

    private bool GuideOpen() => _guidePanel != null && _guidePanel.isOpened;

    /// <summary>Draws the overlay: selection frame, clear when free, the shade when blocked.</summary>
    public void UpdateImgSelectColor()
    {
        _overlayPaint = OverlayPaint.None;
        var overlay = view?.select_image;
        if (overlay == null) return;
        if (_isSelected)
        {
            SetSprite(overlay, PanelSprite("mahjong_selection"));
            overlay.color = SELECTED;
            return;
        }
        SetSprite(overlay, PanelSprite("mahjong_white"));
        var wanted = _canOperate ? CLEAR : BLOCKED;
        if (!overlay.color.Equals(wanted)) overlay.color = wanted;
    }

    /// <summary>Shows the cover of the tile's kind.</summary>
    public void DecideMahjongType()
    {
        _kindChanged = false;
        if (view == null) return;
        Show(view.back_image, _currentType == MahjongType.BackSide);
        Show(view.stone_image, _currentType == MahjongType.Stone);
        Show(view.lock_image, _currentType == MahjongType.Lock);
        Show(view.key_image, _currentType == MahjongType.Key);
        bool colourful = _currentType == MahjongType.Colorful_Blue || _currentType == MahjongType.Colorful_Orange;
        Show(view.colorful_image, colourful);
        if (colourful)
            SetSprite(view.colorful_image, PanelSprite(_currentType == MahjongType.Colorful_Blue ? "mahjong_colour_blue" : "mahjong_colour_orange"));
    }

    /// <summary>Drawing order of the tile and its hint sparkles; -1 = the resting order of its cell.</summary>
    public void ChangeOrder(int value)
    {
        _pendingOrder = NO_ORDER;
        if (value == -1) value = MahjongGeometry.DefaultOrder(_pos);
        if (_canvas != null)
        {
            _canvas.overrideSorting = true;
            _canvas.sortingOrder = value;
        }
        if (_particles[0] != null) _particles[0].particleRenderer.sortingOrder = value;
        if (_particles[1] != null) _particles[1].particleRenderer.sortingOrder = value;
    }

    /// <summary>Redraws the tile in the player's current tile style (see <see cref="ChangeStyle(int)"/>).</summary>
    public void ChangeStyle() => ChangeStyle(_archive != null ? _archive.mahjongStyle : MArchiveModule.DEFAULT_MAHJONG_STYLE);

    /// <summary>
    /// Redraws the tile in tile style <paramref name="style"/>: the face and back from the style's
    /// atlas (the gaming screen's current one), and the covers and overlay in the style's tile
    /// shape. What is shown and the overlay's colour stay.
    /// </summary>
    public void ChangeStyle(int style)
    {
        _style = style;
        _skin = SkinRow(style);
        if (view == null) return;
        SetSprite(view.front_image, StyleSprite(FaceName(_color)));
        // A face-down or held tile would otherwise keep the old style's back, and a stone, lock, key
        // or colour frame the old tile's outline over a face of the new shape.
        SetSprite(view.back_image, StyleSprite("mahjong_back"));
        SetSprite(view.beLock_image, StyleSprite("mahjong_back"));
        SetSprite(view.stone_image, PanelSprite("mahjong_stone"));
        SetSprite(view.lock_image, PanelSprite("mahjong_lock"));
        SetSprite(view.key_image, PanelSprite("mahjong_key"));
        if (_currentType == MahjongType.Colorful_Blue || _currentType == MahjongType.Colorful_Orange)
            SetSprite(view.colorful_image, PanelSprite(_currentType == MahjongType.Colorful_Blue ? "mahjong_colour_blue" : "mahjong_colour_orange"));
        SetSprite(view.select_image, PanelSprite(_isSelected ? "mahjong_selection" : "mahjong_white"));
    }

    /// <summary>The back cover flips away and the face shows.</summary>
    public void BackSideMahjongTurnUp()
    {
        if (GuideOpen()) _guidePanel.CompleteThisGuide();
        if (view?.back_image == null) return;
        Show(view.front_image, false);
        var back = view.back_image.rectTransform;
        back.DOLocalRotate(new Vector3(0, 180, 0), 0.15f).OnComplete(() =>
        {
            if (isDestroyed || view == null) return;
            Show(view.front_image, true);
            Show(view.back_image, false);
            back.localEulerAngles = Vector3.Zero;
        });
    }

    /// <summary>The face turns away and the back cover turns in.</summary>
    public void BackSideMahjongTurnDown()
    {
        if (view?.front_image == null || view.back_image == null) return;
        var front = view.front_image.rectTransform;
        var back = view.back_image.rectTransform;
        front.DOLocalRotate(new Vector3(0, 90, 0), 0.075f).OnComplete(() =>
        {
            if (isDestroyed || view == null) return;
            back.localEulerAngles = new Vector3(0, 90, 0);
            Show(view.back_image, true);
            back.DOLocalRotate(Vector3.Zero, 0.075f).OnComplete(() =>
            {
                if (!isDestroyed) front.localEulerAngles = Vector3.Zero;
            });
        });
    }

    /// <summary>The lock's cover flips away.</summary>
    public void BeLockedToUnlocked()
    {
        if (view?.beLock_image == null) return;
        Show(view.front_image, false);
        var cover = view.beLock_image.rectTransform;
        cover.DOLocalRotate(new Vector3(0, 180, 0), 0.15f).OnComplete(() =>
        {
            if (isDestroyed || view == null) return;
            Show(view.front_image, true);
            Show(view.beLock_image, false);
            cover.localEulerAngles = Vector3.Zero;
        });
    }

    /// <summary>A face-down tile becomes a plain one (turning up if still covered).</summary>
    public void BackSideToNormal()
    {
        if (_currentType != MahjongType.BackSide) return;
        if (view?.back_image != null && view.back_image.gameObject.activeSelf) BackSideMahjongTurnUp();
        _currentType = MahjongType.Normal;
    }

    /// <summary>The stone cover goes; the tile keeps its face as a plain tile.</summary>
    public void StoneToNormal()
    {
        if (GuideOpen()) _guidePanel.CompleteThisGuide();
        if (view != null) Show(view.stone_image, false);
        _currentType = MahjongType.Normal;
    }

    /// <summary>The colour frame goes; the tile keeps its face as a plain tile.</summary>
    public void ColorToNormal()
    {
        if (view != null) Show(view.colorful_image, false);
        _currentType = MahjongType.Normal;
    }

    /// <summary>Falls in from above after <paramref name="delay"/> seconds and bounces into its place.</summary>
    public void DealCardsAnim(float delay)
    {
        var rect = recttransform;
        if (rect == null) return;
        var rest = MahjongGeometry.GetAnchorPositonByPos(_pos);
        rect.anchoredPosition = new Vector2(rest.X, rest.Y + 2000);
        DOVirtual.DelayedCall(delay, () =>
        {
            if (isDestroyed) return;
            DOVirtual.DelayedCall(0.3f, () =>
            {
                if (!isDestroyed && MPlayGame.random.Next(1, 100) > 50) V.AudioModule()?.Play(10007);
            });
            rect.DOAnchorPosY(rest.Y - 200, 0.5f).OnComplete(() =>
            {
                if (!isDestroyed) rect.DOAnchorPosY(rest.Y, 0.3f);
            });
        });
    }

    /// <summary>A short shake, ending exactly on the tile's place.</summary>
    public void ShakeAnim()
    {
        var rect = recttransform;
        if (rect == null) return;
        rect.DOShakeAnchorPos(0.5f, 3, 15, 45, false, false).OnComplete(() =>
        {
            if (!isDestroyed) rect.anchoredPosition = MahjongGeometry.GetAnchorPositonByPos(_pos);
        });
    }

    /// <summary>Scales the particle effects with the board, so they keep their size against the tiles.</summary>
    public void ChangeParticleSystemSize(float value)
    {
        // The whole factor applied so far is kept, not just the last one: a second call would
        // otherwise leave a pooled tile's particles scaled for the next board.
        _scaleFactor *= value;
        for (int i = 0; i < _particles.Length; i++)
        {
            var main = _particles[i]?.main;
            if (main == null) continue;
            main.startSizeX = main.startSizeX.constant * value;
            main.startSizeY = main.startSizeY.constant * value;
        }
    }

    /// <summary>Undoes <see cref="ChangeParticleSystemSize"/> with the same value.</summary>
    public void ResetParticleSystemSize(float value)
    {
        if (value == 0) return;
        _scaleFactor /= value;
        for (int i = 0; i < _particles.Length; i++)
        {
            var main = _particles[i]?.main;
            if (main == null) continue;
            main.startSizeX = main.startSizeX.constant / value;
            main.startSizeY = main.startSizeY.constant / value;
        }
    }

    /// <summary>Gives the tile back to the pool clean: no hint or strike on show, particles, pivot and scale as made.</summary>
    public override void DoDestroy()
    {
        if (isDestroyed)
        {
            base.DoDestroy();
            return;
        }
        view?.select_button?.onClick.RemoveListener(_onClick);
        if (_painter != null && _painter.tile == this) _painter.tile = null;
        _needsRepaint = false;
        if (view?.effect_prompt_recttransform != null) view.effect_prompt_recttransform.gameObject.SetActive(false);
        if (view?.effect_stick_recttransform != null) view.effect_stick_recttransform.gameObject.SetActive(false);
        ResetParticleSystemSize(_scaleFactor);
        if (recttransform != null)
        {
            recttransform.pivot = new Vector2(0, 1);
            recttransform.localScale = Vector3.One;
        }
        base.DoDestroy();
    }

    private static string FaceName(int face) => face.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static Mahjong_skinRowData SkinRow(int style) => V.SheetData<Mahjong_skinSheetData>("").GetRowData(style, true);

    /// <summary>The tile style the tile is drawn in.</summary>
    public int style => _style;

    private bool IsSpherical() => _skin == null || _skin.isSpherical;

    private Sprite PanelSprite(string stem) => _gamingPanel?.GetSprite(stem + (IsSpherical() ? "_1" : "_2"));

    private Sprite StyleSprite(string name) => _gamingPanel?.mahjongStyleAtlas?.GetSprite(name);

    private static void SetSprite(Image image, Sprite sprite)
    {
        if (image != null && sprite != null) image.sprite = sprite;
    }

    private static void Show(Image image, bool shown)
    {
        if (image != null) image.gameObject.SetActive(shown);
    }
}
