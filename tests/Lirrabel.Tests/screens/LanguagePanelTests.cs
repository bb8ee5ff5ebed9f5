using System.Globalization;
using Engine.Device;
using Engine.Scene;
using Engine.Storage;
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>
/// The language panel in the shipped game: both languages named in themselves, the check on the
/// language in use, and a change that restarts the game in the new language, keeps the save and
/// is still chosen when the game starts again on the same data.
/// </summary>
public sealed class LanguagePanelTests : IDisposable
{
    private GamingSession _s = new();

    public void Dispose() => _s.Dispose();

    private MLanguagePanel OpenLanguages()
    {
        Assert.True(_s.ui.OpenPanel<MLanguagePanel>());
        return _s.UntilOpened<MLanguagePanel>();
    }

    private void Tap(Component element, VPanel panel) => LevelSettingPanelTests.Tap(_s.host, element, panel);

    private static LanguageItem ItemOf(MLanguagePanel panel, SystemLanguage language) => panel.languageItems.Single(i => i.language == language);

    private static string Label(RectTransform rect) => MScreenText.LabelOf(rect).text;

    private static bool Checked(LanguageItem item) => item.view.check_image.gameObject.activeSelf;

    /// <summary>Taps the language's row and waits for the game that the restart brings up.</summary>
    private void SwitchTo(SystemLanguage language)
    {
        var oldEntry = VEntry.instance;
        var oldUi = _s.ui;
        var panel = OpenLanguages();
        Tap(ItemOf(panel, language).view, panel);
        _s.host.FramesUntil(() => VEntry.instance != null && VEntry.instance != oldEntry && VEntry.instance.stage == EEntryStage.Running, "the restarted game");
        _s.host.FramesUntil(() => _s.ui.GetPanel<MHomePanel>()?.isOpened == true, "the home panel after the restart");
        // Every module is the new entry's: the old ones went with the old entry.
        Assert.True(oldUi.isDestroyed);
        Assert.NotSame(oldUi, _s.ui);
    }

    /// <summary>The game started again on this data folder, as after quitting and starting the program anew.</summary>
    private void StartAgainOnTheSameData()
    {
        string file = Path.GetFileName(PlayerPrefs.filePath);
        byte[] prefs = File.ReadAllBytes(PlayerPrefs.filePath);
        _s.Dispose();
        _s = new GamingSession();
        File.WriteAllBytes(Path.Combine(_s.host.dataFolder, file), prefs);
        _s.Boot();
    }

    private void AssertTheGameReads(SystemLanguage language)
    {
        bool chinese = language == SystemLanguage.Chinese;
        Assert.Equal(language, V.GameConfig().currentLanguage);
        Assert.Equal(chinese ? "开始" : "Play", Label(_s.ui.GetPanel<MHomePanel>().view.play_recttransform));
        var panel = OpenLanguages();
        Assert.Equal(chinese ? "选择语言" : "Language", Label(panel.view.title_recttransform));
        Assert.Equal(new[] { !chinese, chinese }, panel.languageItems.Select(Checked));
        _s.ui.ClosePanel(panel, true);
        _s.UntilClosed<MLanguagePanel>();
        Assert.True(_s.ui.OpenPanel<MStylePanel>());
        var styles = _s.UntilOpened<MStylePanel>();
        Assert.Equal(chinese ? "牌面风格" : "Tile Styles", Label(styles.view.title_recttransform));
        _s.ui.ClosePanel(styles, true);
        _s.UntilClosed<MStylePanel>();
    }

    [Theory]
    [InlineData("english")]
    [InlineData("chinese")]
    public void English_comes_first_and_each_language_is_named_in_itself_with_the_check_on_the_one_in_use(string shown)
    {
        _s.Boot("FORCE_LANGUAGE=" + shown);
        var panel = OpenLanguages();

        Assert.Equal(new[] { SystemLanguage.English, SystemLanguage.Chinese }, panel.languageItems.Select(i => i.language));
        Assert.Equal(new[] { "English", "简体中文" }, panel.languageItems.Select(i => Label(i.view.language_recttransform)));
        Assert.Equal(new[] { shown == "english", shown == "chinese" }, panel.languageItems.Select(Checked));
    }

    [Fact]
    public void Choosing_the_language_in_use_changes_nothing()
    {
        _s.Boot();
        var entry = VEntry.instance;
        var panel = OpenLanguages();

        Tap(ItemOf(panel, SystemLanguage.English).view, panel);
        _s.host.Frames(5);

        Assert.Same(entry, VEntry.instance);
        Assert.True(panel.isOpened);
        Assert.False(PlayerPrefs.HasKey(nameof(EPlayerPrefs.Pre_language)));
    }

    [Fact]
    public void Switching_restarts_the_game_in_the_other_language_keeps_the_save_and_survives_a_new_start()
    {
        _s.Boot();
        _s.archive.ModifyItemNum((int)EItem.gold, 77, true); // not written yet: the restart writes it

        SwitchTo(SystemLanguage.Chinese);

        AssertTheGameReads(SystemLanguage.Chinese);
        Assert.Equal(77, _s.archive.GetItemNum((int)EItem.gold));
        Assert.Equal((int)SystemLanguage.Chinese, PlayerPrefs.GetInt(nameof(EPlayerPrefs.Pre_language), -1));

        StartAgainOnTheSameData();
        AssertTheGameReads(SystemLanguage.Chinese);

        SwitchTo(SystemLanguage.English);
        AssertTheGameReads(SystemLanguage.English);
        StartAgainOnTheSameData();
        AssertTheGameReads(SystemLanguage.English);
        Assert.Equal(77, _s.archive.GetItemNum((int)EItem.gold));
    }
}
