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
/// The first screen after launch: the background of the chapter the player has reached, the coin
/// count with its shop button, the menu button and the play button that leads to the level map.
/// </summary>
public class MHomePanel : VPanel
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "home_panel";

    /// <summary>Folder of the chapter backgrounds among the textures.</summary>
    public const string BACKGROUND_FOLDER = "level_bg/";

    public const string SHOP_SPRITE = "btn_purchase_green_small";
    public const string SHOP_PRESS_SPRITE = "btn_purchase_green_small_press";

    public const int AUDIO_SHOP = 10003;
    public const int AUDIO_PLAY = 10005;

    /// <summary>Seconds the coin label takes to count to a new amount.</summary>
    public const float COIN_COUNT_SECONDS = 1f;

    private HomePanelView _homeView;
    private Text _coin_textLabel;
    private MArchiveModule _archive;
    private string _backgroundPath;
    private Tweener _coinTween;
    private Tween _playTween;
    private int _shownCoins;

    private readonly Action<int, int, int> _onGoldChange;
    private readonly Func<int> _getShownCoins;
    private readonly Action<int> _setShownCoins;
    private readonly Action<VPanel> _closeAfterLevelOpened;

    public MHomePanel() : base(MUIModule.GetUIAssetShortPath(PREFAB_NAME, EUIAsset.Panel))
    {
        _onGoldChange = OnGoldChange;
        _getShownCoins = () => _shownCoins;
        _setShownCoins = ShowCoins;
        _closeAfterLevelOpened = CloseAfterLevelOpened;
    }

    /// <summary>The coins the label shows right now (during a count-up, the amount reached so far).</summary>
    public int shownCoins => _shownCoins;

    /// <summary>Short path of the background texture the last preload asked for.</summary>
    public string backgroundPath => _backgroundPath;

    public HomePanelView view => _homeView;

    public override void DoStart()
    {
        bool bound = gameobject != null;
        base.DoStart();
        if (bound) return;
        _homeView = BindView<HomePanelView>();
        _archive = V.ArchiveModule<MArchiveModule>();
        if (_homeView == null) return;
        _coin_textLabel = _homeView.coin_recttransform != null ? _homeView.coin_recttransform.gameObject.GetComponent<Text>() : null;
        _homeView.menu_button?.onClick.AddListener(OnMenuBtnClick);
        _homeView.shop_button?.onClick.AddListener(OnShopBtnClick);
        _homeView.play_button?.onClick.AddListener(OnPlayBtnClick);

        if (_homeView.play_button != null)
        {
            var play = VEventTriggerListener.Get(_homeView.play_button.gameObject);
            play.onDown += OnPlayDown;
            play.onUp += OnPlayUp;
        }
        if (_homeView.shop_button != null)
        {
            var shop = VEventTriggerListener.Get(_homeView.shop_button.gameObject);
            shop.onDown += OnShopDown;
            shop.onUp += OnShopUp;
        }
    }

    /// <summary>The background of the latest level's chapter; the first chapter's when no level is reached yet.</summary>
    protected override List<string> PreLoadTextures(params object[] args)
    {
        var list = new List<string>();
        _backgroundPath = BackgroundPath();
        if (_backgroundPath != null) list.Add(_backgroundPath);
        return list;
    }

    public override void Open(bool direct = false, params object[] args)
    {
        base.Open(direct, args);
        if (_homeView == null) return;
        if (_homeView.bg_rawimage != null && _backgroundPath != null)
        {
            var pool = V.Pool<VTexturePool>();
            // The preload holds the texture for as long as the panel is open; this look-up's use goes straight back.
            var texture = pool?.GetAsset<Texture2D>(_backgroundPath);
            if (texture != null)
            {
                pool.RetrieveAsset(_backgroundPath);
                _homeView.bg_rawimage.texture = texture;
            }
        }
        _archive ??= V.ArchiveModule<MArchiveModule>();
        StopCoinCount();
        ShowCoins(_archive != null ? _archive.GetItemNum(EItem.gold) : 0);
        if (_archive != null)
        {
            _archive.onItemChange -= _onGoldChange;
            _archive.onItemChange += _onGoldChange;
        }
    }

    public override void Close(bool direct = false, bool releaseAtlasWhenClosed = false)
    {
        if (_archive != null) _archive.onItemChange -= _onGoldChange;
        StopCoinCount();
        base.Close(direct, releaseAtlasWhenClosed);
    }

    public override void DoDestroy()
    {
        if (_archive != null) _archive.onItemChange -= _onGoldChange;
        StopCoinCount();
        _playTween?.Kill();
        base.DoDestroy();
    }

    /// <summary>Plays the button sound and opens the level map; the home screen closes once the map is open.</summary>
    public void OnPlayBtnClick()
    {
        V.AudioModule()?.Play(AUDIO_PLAY);
        uiModule?.OpenPanel<MLevelPanel>(false, _closeAfterLevelOpened, this);
    }

    /// <summary>Opens the settings menu.</summary>
    public void OnMenuBtnClick()
    {
        uiModule?.OpenPanel<MLevelSettingPanel>();
    }

    /// <summary>Plays the button sound and opens the shop over the home screen.</summary>
    public void OnShopBtnClick()
    {
        V.AudioModule()?.Play(AUDIO_SHOP);
        uiModule?.OpenPanel<MShopPanel>(false, null, this);
    }

    /// <summary>Coins changed: the label counts from the old amount to the new one.</summary>
    public void OnGoldChange(int key, int oldNum, int newNum)
    {
        if (key != (int)EItem.gold) return;
        StopCoinCount();
        ShowCoins(oldNum);
        _coinTween = Tween.To(_getShownCoins, _setShownCoins, newNum, COIN_COUNT_SECONDS);
    }

    private string BackgroundPath()
    {
        var chapter = LatestChapter();
        if (chapter == null || string.IsNullOrEmpty(chapter.bg)) return null;
        return MUIModule.GetUIAssetShortPath(BACKGROUND_FOLDER + chapter.bg, EUIAsset.Texture);
    }

    private static ChapterRowData LatestChapter()
    {
        var chapters = V.SheetData<ChapterSheetData>(string.Empty);
        var levels = V.Module<MLevelModule>();
        var latest = levels?.GetLastestLevelDynamicData();
        if (latest != null && levels != null)
        {
            int key = levels.GetChapterOfTheLevel(latest.key);
            var row = key != 0 ? chapters.GetRowData(key, true) : null;
            if (row != null) return row;
        }
        var rows = chapters.rows;
        if (rows == null || rows.Count == 0)
        {
            Log.Error("MHomePanel: 章节表为空,没有背景");
            return null;
        }
        return rows[0];
    }

    private void ShowCoins(int coins)
    {
        _shownCoins = coins;
        if (_coin_textLabel != null) _coin_textLabel.text = coins.ToString(CultureInfo.InvariantCulture);
    }

    private void StopCoinCount()
    {
        if (_coinTween != null && _coinTween.IsActive()) _coinTween.Kill();
        _coinTween = null;
    }

    private void CloseAfterLevelOpened(VPanel level) => uiModule?.ClosePanel(this);

    private void OnPlayDown(GameObject go)
    {
        _playTween?.Kill();
        _playTween = null;
        var body = _homeView?.play_recttransform;
        if (body != null) body.localScale = new Vector3(0.95f, 0.95f, 1f);
    }

    private void OnPlayUp(GameObject go)
    {
        var body = _homeView?.play_recttransform;
        if (body == null) return;
        _playTween?.Kill();
        var sequence = Tweens.Sequence();
        sequence.Append(body.DOScale(1.05f, 0.15f));
        sequence.Append(body.DOScale(1f, 0.15f));
        _playTween = sequence;
    }

    private void OnShopDown(GameObject go) => SetShopSprite(SHOP_PRESS_SPRITE);

    private void OnShopUp(GameObject go) => SetShopSprite(SHOP_SPRITE);

    private void SetShopSprite(string spriteName)
    {
        var image = _homeView?.shop_image;
        var sprite = GetSprite(spriteName);
        if (image != null && sprite != null) image.sprite = sprite;
    }
}
