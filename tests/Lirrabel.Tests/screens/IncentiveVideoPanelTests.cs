/*
 * Opens the reward video screen with two callbacks that count rewards and video starts, then
 * checks the counts once the screen has closed. VideoBridge stands in for the advertising layer:
 * it reports a video ready and keeps the callbacks passed to ShowVideo, so the test decides when
 * and how the viewing ends. The bridge is static state shared with other tests, so it is saved
 * when the class is built and put back in Dispose.
 */
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>The waiting screen of a reward video: it pays only for a video watched to the end, and never leaves the player waiting.</summary>
public sealed class IncentiveVideoPanelTests : IDisposable
{
    private readonly GamingSession _s = new();
    private readonly IAdBridge _savedBridge = MEntry.adBridge;
    private int _rewards;
    private int _starts;

    public void Dispose()
    {
        MEntry.adBridge = _savedBridge;
        _s.Dispose();
    }

    /// <summary>An advertising layer with a video ready; the test plays the viewer's part through its callbacks.</summary>
    internal sealed class VideoBridge : IAdBridge
    {
        public Action onReward;
        public Action onClosed;

        public void ShowInterstitial() { }

        public bool MShowRateBoard(int levelIndex) => false;

        public void OpenAppStoreURL() { }

        public bool HasVideo() => true;

        public void ShowVideo(Action reward, Action closed)
        {
            onReward = reward;
            onClosed = closed;
        }
    }

    private MIncentiveVideoPanel Open()
    {
        _s.Boot();
        Assert.True(_s.ui.OpenPanel<MIncentiveVideoPanel>(false, null, (Action)(() => _rewards++), (Action)(() => _starts++)));
        return _s.UntilOpened<MIncentiveVideoPanel>();
    }

    [Fact]
    public void Without_a_video_the_screen_waits_ten_seconds_then_says_so_and_pays_nothing()
    {
        var waiting = Open();

        // Stops half a second before the wait runs out, to show that the screen does not give up
        // early.
        _s.Seconds(MIncentiveVideoPanel.NO_VIDEO_WAIT - 0.5f);
        Assert.True(waiting.isOpened);
        Assert.False(_s.ui.IsPanelWillOpened<MNormalWindowOnePanel>() || _s.ui.GetPanel<MNormalWindowOnePanel>().isOpened);

        var window = _s.UntilOpened<MNormalWindowOnePanel>();
        _s.UntilClosed<MIncentiveVideoPanel>();
        Assert.Equal(VTools.GetLanguageText(10036), window.message);
        Assert.Equal(0, _rewards);
        Assert.Equal(0, _starts);

        LevelSettingPanelTests.Tap(_s.host, window.view.confirm_button, window);
        _s.UntilClosed<MNormalWindowOnePanel>();
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_video_pays_once_only_when_watched_to_the_end_and_closes_the_screen(bool watched, int rewards)
    {
        var bridge = new VideoBridge();
        // Set before Open, so the screen finds a video ready as soon as it looks for one.
        MEntry.adBridge = bridge;
        Open();

        _s.host.FramesUntil(() => bridge.onReward != null, "the video shown");
        Assert.Equal(1, _starts);
        // The first answer settles it: reward then reward counts 1, closed then reward counts 0.
        if (watched) bridge.onReward();
        else bridge.onClosed();
        // A late second answer from the advertising layer pays nothing more.
        bridge.onReward();

        _s.UntilClosed<MIncentiveVideoPanel>();
        Assert.Equal(rewards, _rewards);
        Assert.False(_s.ui.IsPanelWillOpened<MNormalWindowOnePanel>());
    }
}
