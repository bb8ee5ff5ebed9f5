using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The level's piece of the chapter picture, lying under the tiles. Once no tile covers it, it
/// glows; a tap collects it with a short zoom. The game places it, orders it and tells it when it
/// is bare.
/// </summary>
public class CollectionPatchItem : VPoolUIComponent
{
    /// <summary>Declared size of a piece.</summary>
    public const float WIDTH = 160f;

    /// <summary>Declared size of a piece.</summary>
    public const float HEIGHT = 130f;

    /// <summary>Object template of the piece.</summary>
    public static string templatePath => VClientSetting.instance.bundleFolders[1] + "/assets/vbundles/uicomponents/collection_patch_item.prefab";

    /// <summary>Folder of the picture pieces among the textures.</summary>
    public const string PATCH_FOLDER = "collection_patch/";

    /// <summary>
    /// The texture short path of a piece. The table's <c>textureName</c> is the file name with its
    /// extension, so nothing is added to it.
    /// </summary>
    public static string TexturePath(string textureName) =>
        MUIModule.GetUIAssetShortPath(PATCH_FOLDER + textureName, EUIAsset.Texture);

    private readonly CollectionPatchItemView _patchView;
    private readonly MGuidePanel _guidePanel;
    private readonly Dictionary<int, Collection_patchRowData> _patchSheetData = new();
    private readonly Canvas _canvas;
    private readonly Action _onClick;
    private string _texturePath;
    private bool _blinkUp;
    private int _order;

    private bool _isBare;

    /// <summary>
    /// Uncovered: no tile of a higher layer lies over it. Set by the game. Until then the piece
    /// takes no taps, so it never steals one from a tile it lies beside.
    /// </summary>
    public bool isBare
    {
        get => _isBare;
        set
        {
            _isBare = value;
            if (_patchView?.bg_rawimage != null) _patchView.bg_rawimage.raycastTarget = value;
        }
    }

    /// <summary>The piece of the level being played, under <paramref name="parent"/>.</summary>
    public CollectionPatchItem(Transform parent) : base(templatePath, parent)
    {
        _patchView = GetView<CollectionPatchItemView>();
        _guidePanel = V.Panel<MGuidePanel>();
        _canvas = gameobject?.GetComponent<Canvas>();
        _onClick = OnItemClick;
        RecoverSprites(V.Panel<MGamingPanel>()?.spriteAtlas);
        foreach (var row in V.SheetData<Collection_patchSheetData>("").rows) _patchSheetData[row.key] = row;
        if (_patchView == null) return;

        int levelKey = MPlayGame.current?.levelRowData?.key ?? 0;
        Collection_patchRowData piece = null;
        foreach (var row in _patchSheetData.Values)
        {
            if (row.level != levelKey) continue;
            piece = row;
            break;
        }
        if (piece != null && _patchView.bg_rawimage != null)
        {
            _texturePath = TexturePath(piece.textureName);
            var texture = V.Pool<VTexturePool>()?.GetAsset<Texture2D>(_texturePath);
            // No use was taken of a picture that is not there, so none is given back.
            if (texture == null) _texturePath = null;
            var image = _patchView.bg_rawimage;
            var rect = image.rectTransform;
            image.texture = texture;
            rect.anchorMin = new Vector2(0.5f, 0.5f);
            rect.anchorMax = new Vector2(0.5f, 0.5f);
            rect.anchoredPosition = Vector2.Zero;
            // Pieces are drawn at twice their size on the board; a missing picture still covers
            // the declared area, so the tiles that must uncover it stay the same.
            rect.sizeDelta = texture != null ? new Vector2(texture.width, texture.height) * 0.5f : new Vector2(WIDTH, HEIGHT);
        }
        if (_patchView.flash_image != null) _patchView.flash_image.gameObject.SetActive(false);
        isBare = false;
        if (_patchView.bg_button != null)
        {
            _patchView.bg_button.interactable = true;
            _patchView.bg_button.onClick.AddListener(_onClick);
        }
    }

    /// <summary>The drawing order that puts the piece among the layers of the board.</summary>
    public int order => _order;

    /// <summary>Size of the piece's picture, which is what tiles must cover.</summary>
    public Vector2 pictureSize => _patchView?.bg_rawimage != null ? _patchView.bg_rawimage.rectTransform.sizeDelta : new Vector2(WIDTH, HEIGHT);

    /// <summary>Sets the piece's drawing order.</summary>
    public void ChangeOrder(int value)
    {
        _order = value;
        if (_canvas == null) return;
        _canvas.overrideSorting = true;
        _canvas.sortingOrder = value;
    }

    /// <summary>Lets the glow show: the piece is bare.</summary>
    public void ShowFlash()
    {
        if (_patchView?.flash_image != null) _patchView.flash_image.gameObject.SetActive(true);
    }

    /// <summary>While bare, the glow turns and breathes.</summary>
    public override void DoUpdate()
    {
        base.DoUpdate();
        if (!isBare || isDestroyed || _patchView?.flash_image == null) return;
        var glow = _patchView.flash_image.rectTransform;
        var angles = glow.localEulerAngles;
        glow.localEulerAngles = new Vector3(angles.X, angles.Y, angles.Z + 30f * Time.deltaTime);
        if (Time.frameCount % 70 == 0)
        {
            bool up = _blinkUp;
            _patchView.flash_image.DOFade(up ? 1f : 0f, 1f).OnComplete(() => _blinkUp = !up);
        }
    }

    /// <summary>Collects a bare piece: it zooms to the middle of the board and vanishes.</summary>
    public void OnItemClick()
    {
        if (!isBare || isDestroyed || recttransform == null) return;
        if (_guidePanel != null && _guidePanel.isOpened) _guidePanel.CompleteThisGuide();
        var game = MPlayGame.current;
        if (game != null) game.timing = false;
        ChangeOrder(MahjongGeometry.TOP_ORDER);
        if (_patchView?.flash_image != null) _patchView.flash_image.gameObject.SetActive(false);
        var rect = recttransform;
        rect.DOAnchorPos(Vector2.Zero, 0.25f);
        rect.DOScale(3f, 0.25f).OnComplete(() =>
        {
            if (isDestroyed) return;
            rect.DOScale(4f, 0.05f).SetDelay(0.5f).OnComplete(() =>
            {
                if (isDestroyed) return;
                rect.DOScale(0f, 0.5f).OnComplete(() =>
                {
                    var running = MPlayGame.current;
                    if (running == null) return;
                    if (running.isGameBegin) running.timing = true;
                    running.RemovePatchDrive();
                    running.patchItem = null;
                });
            });
        });
    }

    /// <summary>Back to the pool with its button unbound and its texture use given back.</summary>
    public override void DoDestroy()
    {
        if (!isDestroyed)
        {
            _patchView?.bg_button?.onClick.RemoveListener(_onClick);
            if (recttransform != null) recttransform.localScale = Vector3.One;
            if (_texturePath != null) V.Pool<VTexturePool>()?.RetrieveAsset(_texturePath);
            _texturePath = null;
        }
        base.DoDestroy();
    }
}
