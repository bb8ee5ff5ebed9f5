/*
 * Tests starting a level by its key, through the developer option and directly through
 * MLevelStarter. The option is created either during the launch or after the boot, and the tests
 * run frames until the level is up or the request has been dropped. Success and refusal are both
 * read from the session's level keys and from how often the level's layout is held in the sheet
 * pool.
 */
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>The executable's developer option that starts a level once the launch has completed.</summary>
public class PlayLevelOptionTests : IDisposable
{
    private readonly GamingSession _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_level_starts_after_the_launch_as_the_map_starts_it_and_the_home_screen_goes()
    {
        Assert.True(GameBoot.Start(Array.Empty<string>()));
        var option = MPlayLevelOption.Create(10002);

        // The launch is still under way here, so the session's ui may be null for the first
        // frames.
        _s.host.FramesUntil(() => _s.ui != null && _s.ui.GetPanel<MGamingPanel>().isOpened, "the gaming panel");
        _s.UntilClosed<MHomePanel>();

        Assert.Equal(10002, _s.gaming.levelKey);
        Assert.Equal(10002, _s.archive.openedLevelKey);
        Assert.Equal(10002, MPlayGame.current.levelDynamicData.key);
        var layout = MLevelStarter.LayoutShortPath(V.SheetData<LevelSheetData>(string.Empty).GetRowData(10002));
        Assert.Equal(1, V.Pool<VSheetDataPool>().GetAssetUseCount(layout));
        Assert.True(option == null, "the option object is gone once its level is up");
    }

    [Fact]
    public void An_unknown_level_is_logged_and_nothing_opens()
    {
        _s.Boot();
        var option = MPlayLevelOption.Create(99999);
        _s.host.Frames(5);

        Assert.Contains(_s.host.Lines(Engine.Core.LogLevel.Error), l => l.Contains("99999"));
        Assert.False(_s.ui.IsPanelWillOpened<MGamingPanel>());
        Assert.True(option == null);
        Assert.True(_s.ui.GetPanel<MHomePanel>().isOpened);
    }

    [Fact]
    public void A_second_level_cannot_start_while_one_is_on_screen()
    {
        _s.Boot();
        _s.Play(10001);
        var second = MLevelStarter.LayoutShortPath(V.SheetData<LevelSheetData>(string.Empty).GetRowData(10002));

        Assert.False(MLevelStarter.StartLevel(10002));
        _s.host.Frames(5);

        Assert.Equal(10001, _s.gaming.levelKey);
        Assert.Equal(10001, _s.archive.openedLevelKey);
        // A use count of zero shows that the refused start did not leave the second level's layout
        // held in the pool.
        Assert.Equal(0, V.Pool<VSheetDataPool>().GetAssetUseCount(second));
    }
}
