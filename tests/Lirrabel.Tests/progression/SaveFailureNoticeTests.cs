using Engine.Core;
using Engine.Device;
using Engine.Storage;
using Kelto;
using Lirrabel.Tests.screens;

namespace Lirrabel.Tests.progression;

/// <summary>A save that cannot reach the disk is told to the player in the game, not only in the log.</summary>
public sealed class SaveFailureNoticeTests : IDisposable
{
    private readonly GamingSession _s = new();

    public void Dispose()
    {
        string blocker = BlockerPath();
        if (blocker != null && Directory.Exists(blocker)) Directory.Delete(blocker);
        _s.Dispose();
    }

    // A folder where the save's temporary file must go makes every save fail, as a full disk or a
    // read-only folder does, and unlike file modes it holds for root too.
    private static string BlockerPath() => PlayerPrefs.filePath == null ? null : PlayerPrefs.filePath + ".tmp";

    private bool windowUp => _s.ui.IsPanelWillOpened<MNormalWindowOnePanel>() || _s.ui.GetPanel<MNormalWindowOnePanel>().isOpened;

    [Fact]
    public void A_failed_save_opens_a_message_once_in_the_players_language_until_a_save_succeeds()
    {
        _s.Boot();
        _s.host.Frames(30);
        Assert.False(windowUp);

        Directory.CreateDirectory(BlockerPath());
        Assert.False(string.IsNullOrEmpty(_s.archive.SaveAll()));
        Assert.True(PlayerPrefs.lastSaveFailed);

        var window = _s.UntilOpened<MNormalWindowOnePanel>();
        Assert.Equal(VTools.GetLanguageText(MArchiveModule.TEXT_SAVE_FAILED), window.message);
        Assert.Contains("could not be saved", VTools.GetLanguageText(MArchiveModule.TEXT_SAVE_FAILED, SystemLanguage.English));
        Assert.Contains("保存", VTools.GetLanguageText(MArchiveModule.TEXT_SAVE_FAILED, SystemLanguage.ChineseSimplified));
        Assert.Contains(_s.host.Lines(LogLevel.Warning), l => l.Contains("已提示玩家存档写盘失败"));

        // The player closes it; further failures of the same kind do not bring it back every save.
        window.OnConfirmBtnClick();
        _s.UntilClosed<MNormalWindowOnePanel>();
        _s.archive.SaveAll();
        _s.host.Frames(30);
        Assert.False(windowUp);

        // Once the disk takes a save again, a later failure is told anew.
        Directory.Delete(BlockerPath());
        _s.archive.SaveAll();
        Assert.False(PlayerPrefs.lastSaveFailed);
        _s.host.Frames(5);
        Directory.CreateDirectory(BlockerPath());
        _s.archive.SaveAll();
        _s.UntilOpened<MNormalWindowOnePanel>();
    }
}
