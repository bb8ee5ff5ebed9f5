using Engine.Storage;
using Kelto;
using Lirrabel.Tests.screens;

namespace Lirrabel.Tests.progression;

/// <summary>The tile style a fresh game's stored record holds, save by save, in the shipped game.</summary>
public sealed class FreshGameStyleTests : IDisposable
{
    private readonly GamingSession _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void A_fresh_game_stores_style_0_until_the_first_board_reads_it_and_the_first_style_from_then_on()
    {
        _s.Boot();

        Assert.Contains("\"_mahjongStyle\":0,", PauseAndTakeRecord());

        _s.Play(10001);
        Assert.Contains("\"_mahjongStyle\":10001,", PauseAndTakeRecord());

        // The next start reads what was written: the first style, as the board showed it.
        var restored = MArchiveModule.Restore(DateTime.Now, out string backup);
        Assert.Null(backup);
        Assert.Equal(MArchiveModule.DEFAULT_MAHJONG_STYLE, restored.mahjongStyle);
    }

    // The game writes its record when it goes to the background; the test takes what it wrote.
    private string PauseAndTakeRecord()
    {
        PlayerPrefs.DeleteKey(VArchiveModule.ARCHIVE_KEY);
        _s.host.window.isMinimized = true;
        _s.host.FramesUntil(() => PlayerPrefs.HasKey(VArchiveModule.ARCHIVE_KEY), "the record written on pause");
        _s.host.window.isMinimized = false;
        _s.host.Frames(1);
        return PlayerPrefs.GetString(VArchiveModule.ARCHIVE_KEY);
    }
}
