using System.Globalization;
using Engine.Core;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The menu opened from the home screen and the map: a booster tab (owned count, price, buy
/// button, or the level that opens the booster) and a settings tab (sound, language, tile
/// style, mail to support, version). Every open shows the booster tab. Opened with no arguments.
/// </summary>
public class MLevelSettingPanel : MPanel<LevelSettingPanelView>
{
    /// <summary>Name of the object template.</summary>
    public const string PREFAB_NAME = "level_setting_panel";

    /// <summary>Item keys of the four boosters in the tab's order.</summary>
    public static readonly int[] BOOSTER_ITEMS = { (int)EItem.prompt, (int)EItem.shuffle, (int)EItem.stick, (int)EItem.clean };

    /// <summary>Guide rows whose <c>appearLevel</c> opens each booster, in the same order.</summary>
    public static readonly int[] BOOSTER_GUIDES = { MGuideModule.PROMPT_GUIDE, MGuideModule.SHUFFLE_GUIDE, MGuideModule.STICK_GUIDE, MGuideModule.CLEAN_GUIDE };

    /// <summary>Name texts of the four boosters, in the same order.</summary>
    public static readonly int[] BOOSTER_NAME_TEXTS = { 10059, 10060, 10061, 10062 };

    /// <summary>Guide step shown the first time the menu opens at its level (the booster tab).</summary>
    public const int ITEM_GUIDE = 10006;

    /// <summary>Guide step that follows it (the settings tab).</summary>
    public const int SETTING_GUIDE = 10007;

    /// <summary>Anchored y of a tab header while its tab is shown; the other header sits lower.</summary>
    public const float TAB_UP_Y = 50f;

    /// <summary>Anchored y of a tab header while the other tab is shown.</summary>
    public const float TAB_DOWN_Y = 25f;

    /// <summary>Seconds a tab header takes to move.</summary>
    public const float TAB_MOVE_SECONDS = 0.15f;

    private static readonly string[] BOOSTER_NAMES = { "prompt", "shuffle", "stick", "clean" };

    private const int TEXT_ITEM_TAB = 10001;
    private const int TEXT_SETTING_TAB = 10002;
    private const int TEXT_SOUND = 10003;
    private const int TEXT_LANGUAGE = 10004;
    private const int TEXT_STYLE = 10006;
    private const int TEXT_COUNT_MARK = 10019;
    private const int TEXT_NO_COINS_TITLE = 10015;
    private const int TEXT_NO_COINS_MESSAGE = 10016;
    private const int TEXT_YES = 10013;
    private const int TEXT_NO = 10014;
    private const int TEXT_OPEN_LEVEL = 10063;
    private const int AUDIO_OPEN = 10002;
    private const int AUDIO_BUTTON = 10003;
    private const int AUDIO_TAB = 10010;

    private MArchiveModule _archive;
    private MGuideModule _guideModule;
    private MLevelModule _levelModule;
    private Dictionary<int, ItemRowData> _itemSheetData;
    private bool _isItemWindow;
    private Tweener _itemTabTween;
    private Tweener _settingTabTween;

    // Booster elements by tab index, so the four rows share one body.
    private Text[] _haveLabels;
    private RectTransform[] _openGroups;
    private RectTransform[] _closedGroups;

    // One count handler per booster, each for its own key, kept so the same delegates come off again.
    private readonly Action<int, int, int>[] _countHandlers;
    private readonly Action _askSettingGuide;

    public MLevelSettingPanel() : base(PREFAB_NAME)
    {
        _countHandlers = new Action<int, int, int>[] { OnPromptChange, OnShuffleChange, OnStickChange, OnCleanChange };
        _askSettingGuide = () => GuideModule()?.DecideGuide(SETTING_GUIDE, false, null);
    }

    /// <summary>
    /// True while the booster tab is shown. Selecting the other tab swaps the contents and the
    /// dark covers and moves the headers; selecting the tab on show does nothing.
    /// </summary>
    public bool isItemWindow
    {
        get => _isItemWindow;
        set
        {
            if (_isItemWindow == value) return;
            _isItemWindow = value;
            if (_view == null) return;
            _view.item_parent_recttransform.gameObject.SetActive(value);
            _view.setting_parent_recttransform.gameObject.SetActive(!value);
            _view.item_dark_image.gameObject.SetActive(!value);
            _view.setting_dark_image.gameObject.SetActive(value);
            _itemTabTween?.Kill();
            _settingTabTween?.Kill();
            _itemTabTween = _view.item_box_recttransform.DOAnchorPosY(value ? TAB_UP_Y : TAB_DOWN_Y, TAB_MOVE_SECONDS);
            _settingTabTween = _view.setting_box_recttransform.DOAnchorPosY(value ? TAB_DOWN_Y : TAB_UP_Y, TAB_MOVE_SECONDS);
        }
    }

    /// <summary>Whether the booster at tab index <paramref name="index"/> shows its buy group: its opening level is below the latest level's index.</summary>
    public bool IsBoosterOpen(int index) => OpeningLevel(index) < LatestIndex();

    protected override void DoBind()
    {
        _archive = V.ArchiveModule<MArchiveModule>();
        _guideModule = V.Module<MGuideModule>();
        _levelModule = V.Module<MLevelModule>();
        _itemSheetData = V.SheetData<ItemSheetData>(string.Empty).key2RowDataDict;

        _view.item_box_button.onClick.AddListener(OnItemBtnClick);
        _view.setting_box_button.onClick.AddListener(OnSettingBtnClick);
        _view.close_button.onClick.AddListener(OnCloseBtnClick);
        _view.sound_button.onClick.AddListener(OnSoundBtnClick);
        _view.language_button.onClick.AddListener(OnLanguageBtnClick);
        _view.style_button.onClick.AddListener(OnStyleBtnClick);
        _view.email_button.onClick.AddListener(OnEmailBtnClick);
        _view.prompt_buy_button.onClick.AddListener(OnPromptBtnClick);
        _view.shuffle_buy_button.onClick.AddListener(OnShuffleCardsBtnClick);
        _view.stick_buy_button.onClick.AddListener(OnStickBtnClick);
        _view.clean_buy_button.onClick.AddListener(OnCleanBtnClick);
        MSettingRows.BindPressFeedback(this, _view.language_button, _view.language_image);
        MSettingRows.BindPressFeedback(this, _view.style_button, _view.style_image);

        MScreenText.Set(_view.item_recttransform, VTools.GetLanguageText(TEXT_ITEM_TAB));
        MScreenText.Set(_view.setting_recttransform, VTools.GetLanguageText(TEXT_SETTING_TAB));
        MScreenText.Set(_view.sound_recttransform, VTools.GetLanguageText(TEXT_SOUND));
        MScreenText.Set(_view.language_recttransform, VTools.GetLanguageText(TEXT_LANGUAGE));
        MScreenText.Set(_view.style_recttransform, VTools.GetLanguageText(TEXT_STYLE));
        MScreenText.Set(_view.version_recttransform, Application.version);

        _haveLabels = new[]
        {
            MScreenText.LabelOf(_view.prompt_have_recttransform), MScreenText.LabelOf(_view.shuffle_have_recttransform),
            MScreenText.LabelOf(_view.stick_have_recttransform), MScreenText.LabelOf(_view.clean_have_recttransform),
        };
        _openGroups = new[] { _view.prompt_enable_recttransform, _view.shuffle_enable_recttransform, _view.stick_enable_recttransform, _view.clean_enable_recttransform };
        _closedGroups = new[] { _view.prompt_disenable_recttransform, _view.shuffle_disenable_recttransform, _view.stick_disenable_recttransform, _view.clean_disenable_recttransform };
        var names = new[] { _view.prompt_name_recttransform, _view.shuffle_name_recttransform, _view.stick_name_recttransform, _view.clean_name_recttransform };
        var prices = new[] { _view.prompt_price_recttransform, _view.shuffle_price_recttransform, _view.stick_price_recttransform, _view.clean_price_recttransform };
        var openLevels = new[] { _view.prompt_open_level_recttransform, _view.shuffle_open_level_recttransform, _view.stick_open_level_recttransform, _view.clean_open_level_recttransform };
        var guides = V.SheetData<GuideSheetData>(string.Empty);
        for (int i = 0; i < BOOSTER_ITEMS.Length; i++)
        {
            string name = VTools.GetLanguageText(BOOSTER_NAME_TEXTS[i]);
            MScreenText.Set(names[i], name);
            // The closed booster shows its name too, grayed, beside the level that opens it.
            var closedName = _closedGroups[i].Find(BOOSTER_NAMES[i] + "_locked_name") as RectTransform;
            MScreenText.Set(closedName, name);
            int price = Price(BOOSTER_ITEMS[i]);
            MScreenText.Set(prices[i], price >= 0 ? price.ToString(CultureInfo.InvariantCulture) : string.Empty);
            // Without its guide row a booster is open from the start and its closed group never shows.
            var guide = guides.GetRowData(BOOSTER_GUIDES[i], true);
            MScreenText.Set(openLevels[i], guide != null
                ? VTools.GetLanguageText(TEXT_OPEN_LEVEL).Replace("%d", guide.appearLevel.ToString(CultureInfo.InvariantCulture))
                : string.Empty);
        }
    }

    public override void Open(bool direct = false, params object[] args)
    {
        base.Open(direct, args);
        // The base refuses an open that did not come through the UI module, or a second one.
        if (!requestOpened || _view == null) return;
        V.AudioModule()?.Play(AUDIO_OPEN);
        // Whatever tab the menu was left on, it opens on the boosters.
        _isItemWindow = false;
        isItemWindow = true;
        MSettingRows.ShowSound(this, _view.sound_image);

        for (int i = 0; i < BOOSTER_ITEMS.Length; i++)
        {
            ShowCount(i, GetItemNum(BOOSTER_ITEMS[i]));
            bool open = IsBoosterOpen(i);
            _openGroups[i].gameObject.SetActive(open);
            _closedGroups[i].gameObject.SetActive(!open);
        }
        Unsubscribe();
        if (_archive != null)
            for (int i = 0; i < _countHandlers.Length; i++) _archive.onItemChange += _countHandlers[i];
    }

    public override void Opened()
    {
        base.Opened();
        // The guide's own rules decide whether it is due; outside a level it looks at the latest level.
        GuideModule()?.DecideGuide(ITEM_GUIDE, false, _askSettingGuide);
    }

    public override void Close(bool direct = false, bool releaseAtlasWhenClosed = false)
    {
        Unsubscribe();
        base.Close(direct, releaseAtlasWhenClosed);
    }

    public override void DoDestroy()
    {
        Unsubscribe();
        _itemTabTween?.Kill();
        _settingTabTween?.Kill();
        base.DoDestroy();
    }

    // ------------------------------------------------------------------ buttons

    /// <summary>The booster tab header.</summary>
    public void OnItemBtnClick()
    {
        V.AudioModule()?.Play(AUDIO_TAB);
        isItemWindow = true;
    }

    /// <summary>The settings tab header.</summary>
    public void OnSettingBtnClick()
    {
        V.AudioModule()?.Play(AUDIO_TAB);
        isItemWindow = false;
    }

    /// <summary>The close button.</summary>
    public void OnCloseBtnClick()
    {
        V.AudioModule()?.Play(AUDIO_BUTTON);
        uiModule?.ClosePanel(this, false, null, false);
    }

    /// <summary>The sound switch; this menu's switch makes no sound of its own.</summary>
    public void OnSoundBtnClick()
    {
        MSettingRows.ToggleSound();
        MSettingRows.ShowSound(this, _view?.sound_image);
    }

    private void OnLanguageBtnClick() => MSettingRows.OpenLanguage();

    private void OnStyleBtnClick() => MSettingRows.OpenStyle();

    private void OnEmailBtnClick() => MSettingRows.SendMail();

    /// <summary>Buys one hint.</summary>
    public void OnPromptBtnClick() => Buy(0);

    /// <summary>Buys one shuffle.</summary>
    public void OnShuffleCardsBtnClick() => Buy(1);

    /// <summary>Buys one magic wand.</summary>
    public void OnStickBtnClick() => Buy(2);

    /// <summary>Buys one cleanse.</summary>
    public void OnCleanBtnClick() => Buy(3);

    /// <summary>
    /// One booster for its price, at once, when the coins reach it; short of coins the two-button
    /// window offers the shop.
    /// </summary>
    private void Buy(int index)
    {
        V.AudioModule()?.Play(AUDIO_BUTTON);
        // The buy button only shows on an open booster; a closed one cannot be bought another way either.
        if (_archive == null || !IsBoosterOpen(index)) return;
        int item = BOOSTER_ITEMS[index];
        int price = Price(item);
        // Without its Item row a booster has no price; it must not go for nothing.
        if (price < 0)
        {
            Log.Error("MLevelSettingPanel: 道具表没有 " + item);
            return;
        }
        if (_archive.GetItemNum(EItem.gold) >= price)
        {
            _archive.ModifyItemNum(item, 1, false);
            _archive.ModifyItemNum((int)EItem.gold, -price, false);
            return;
        }
        var ui = uiModule;
        if (ui == null) return;
        Action yes = () =>
        {
            ui.OpenPanel<MShopPanel>(false, null, this);
            ui.ClosePanel<MNormalWindowTwoPanel>(false, null, false);
        };
        Action no = () => ui.ClosePanel<MNormalWindowTwoPanel>(false, null, false);
        ui.OpenPanel<MNormalWindowTwoPanel>(false, null,
            VTools.GetLanguageText(TEXT_NO_COINS_TITLE),
            VTools.GetLanguageText(TEXT_NO_COINS_MESSAGE),
            VTools.GetLanguageText(TEXT_YES),
            VTools.GetLanguageText(TEXT_NO),
            yes, no);
    }

    // ------------------------------------------------------------------ counts

    private void Unsubscribe()
    {
        if (_archive == null) return;
        for (int i = 0; i < _countHandlers.Length; i++) _archive.onItemChange -= _countHandlers[i];
    }

    private void OnPromptChange(int key, int old, int now) => OnCountChange(0, key, now);

    private void OnShuffleChange(int key, int old, int now) => OnCountChange(1, key, now);

    private void OnStickChange(int key, int old, int now) => OnCountChange(2, key, now);

    private void OnCleanChange(int key, int old, int now) => OnCountChange(3, key, now);

    private void OnCountChange(int index, int key, int now)
    {
        if (key == BOOSTER_ITEMS[index]) ShowCount(index, now);
    }

    private void ShowCount(int index, int count)
    {
        var label = _haveLabels?[index];
        if (label != null) label.text = VTools.GetLanguageText(TEXT_COUNT_MARK) + " " + count.ToString(CultureInfo.InvariantCulture);
    }

    // ------------------------------------------------------------------ helpers

    private int OpeningLevel(int index) => GuideModule()?.DecideItemIsUnlocked(BOOSTER_ITEMS[index]) ?? 0;

    private int LatestIndex()
    {
        if (_levelModule == null || _levelModule.isDestroyed) _levelModule = V.Module<MLevelModule>();
        return _levelModule != null ? _levelModule.LastestLevelIndex : 0;
    }

    private MGuideModule GuideModule()
    {
        if (_guideModule == null || _guideModule.isDestroyed) _guideModule = V.Module<MGuideModule>();
        return _guideModule;
    }

    /// <summary>The Item row's price in coins; −1 without the row.</summary>
    private int Price(int item) => _itemSheetData != null && _itemSheetData.TryGetValue(item, out var row) && row != null ? row.price : -1;

    private int GetItemNum(int item) => _archive != null ? _archive.GetItemNum(item) : 0;
}
