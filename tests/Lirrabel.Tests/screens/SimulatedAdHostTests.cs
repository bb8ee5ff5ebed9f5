/*
 * Plays simulated videos and interstitials through MDesktopAdBridge and checks what comes back to
 * the game: rewards, close events and online parameters. The constructor puts the bridge into the
 * static MEntry.adBridge, and Dispose puts the earlier one back. The host's messages reach the
 * game on later frames through MSimulatedAdRunner, so tests call UntilHostAnswered before a final
 * count. Tests of online parameters write the file into the session's data folder before Boot. The
 * last test boots without the option and expects the same bridge to offer nothing.
 */
using Engine.Core;
using Engine.Scene;
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>
/// The simulated advertising host on the shipped game (AD_HOST=simulated): its reward video pays
/// once and only when watched to the end, its interstitial shows and closes, and its online
/// parameters come from the file in the data folder. Taps go through the input path.
/// </summary>
public sealed class SimulatedAdHostTests : IDisposable
{
    private const string SIMULATED = "AD_HOST=simulated";

    private readonly GamingSession _s = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this still gets the bridge that was
    /// in place before the test.
    /// </summary>
    private readonly IAdBridge _savedBridge = MEntry.adBridge;
    private int _rewards;
    private int _starts;

    public SimulatedAdHostTests() => MEntry.adBridge = new MDesktopAdBridge();

    public void Dispose()
    {
        // Restored first, so the static bridge is back even if ending the session throws.
        MEntry.adBridge = _savedBridge;
        _s.Dispose();
    }

    private void Tap(Engine.UI.Button button, VPanel panel) => LevelSettingPanelTests.Tap(_s.host, button, panel);

    /// <summary>
    /// Replaces the whole file, so a second call drops the parameters of the first.
    /// </summary>
    private void WriteOnlineParams(params string[] lines) =>
        File.WriteAllText(Path.Combine(_s.host.dataFolder, MSimulatedOnlineParams.FILE_NAME), string.Join("\n", lines));

    // The host answers the game on a later frame; this waits until everything it sent has arrived.
    private void UntilHostAnswered()
    {
        // A missing object gives null here, and the assertion below reports it instead of a null
        // reference.
        var runner = GameObject.Find(MSimulatedAdRunner.OBJECT_NAME)?.GetComponent<MSimulatedAdRunner>();
        Assert.NotNull(runner);
        _s.host.FramesUntil(() => runner.pending == 0, "the simulated host's messages delivered");
    }

    private MSimulatedVideoPanel StartVideo()
    {
        // The two callbacks are the reward first and the start second; they only count, so a
        // repeated call shows as 2. The panel opened here is the waiting screen, and the video
        // panel returned follows from it.
        Assert.True(MEntry.adBridge.HasVideo());
        Assert.True(_s.ui.OpenPanel<MIncentiveVideoPanel>(false, null, (Action)(() => _rewards++), (Action)(() => _starts++)));
        return _s.UntilOpened<MSimulatedVideoPanel>();
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_video_pays_once_and_only_when_watched_to_the_end(bool watchToTheEnd, int rewards)
    {
        _s.Boot(SIMULATED);
        var video = StartVideo();
        Assert.Equal(1, _starts);
        // One video at a time.
        Assert.False(MEntry.adBridge.HasVideo());

        // One second short of the end is the last moment without a reward, and it is where the
        // unwatched case closes the video.
        _s.Seconds(MSimulatedVideoPanel.VIDEO_SECONDS - 1f);
        Assert.Equal(0, _rewards);
        Assert.False(video.rewarded);
        if (watchToTheEnd)
        {
            _s.host.FramesUntil(() => _rewards == 1, "the reward of the watched video");
            // The waiting screen has gone; the video stays until the player closes it.
            _s.UntilClosed<MIncentiveVideoPanel>();
            Assert.True(video.isOpened);
        }

        Tap(video.view.close_button, video);
        _s.UntilClosed<MSimulatedVideoPanel>();
        // After a watched video this screen has already closed. In the other case, closing the
        // video early must take it away too.
        _s.UntilClosed<MIncentiveVideoPanel>();
        // Messages still under way are delivered before counting, so a second reward or a late
        // failure would be seen.
        UntilHostAnswered();

        Assert.Equal(rewards, _rewards);
        Assert.False(_s.ui.IsPanelWillOpened<MNormalWindowOnePanel>());
        // Closing the video makes the next one available, whether or not it paid.
        Assert.True(MEntry.adBridge.HasVideo());
    }

    [Fact]
    public void The_result_screens_video_doubles_the_first_wins_coins_once()
    {
        _s.Boot(SIMULATED);
        int coinsPerStar = MBalancePanel.CoinsPerStar();
        // The level is not played: a passed record with two stars is handed to the result panel,
        // which pays for it.
        var record = _s.levels.GetLevelDynamicData(10001);
        record.isPass = true;
        record.star = 2;
        var result = _s.ui.GetPanel<MBalancePanel>();
        Assert.True(_s.ui.OpenPanel<MBalancePanel>(false, null, record, 2));
        _s.UntilOpened<MBalancePanel>();
        Assert.Equal(2 * coinsPerStar, _s.archive.GetItemNum(EItem.gold));

        // The offer fades in, so the tap waits until it is fully visible.
        _s.host.FramesUntil(() => result.view.watch_ad_canvasgroup.alpha >= 1f, "the video offer shown");
        Tap(result.view.watch_ad_button, result);
        var video = _s.UntilOpened<MSimulatedVideoPanel>();
        _s.host.FramesUntil(() => video.rewarded, "the end of the video");
        // The reward is delivered while the video is still open, and the messages are drained
        // again after closing, so either moment could reveal a double payment.
        UntilHostAnswered();
        Tap(video.view.close_button, video);
        _s.UntilClosed<MSimulatedVideoPanel>();
        UntilHostAnswered();

        // Two stars earned plus the same again for the video. With 10 coins per star that would be
        // 20 first and 40 now. It is checked once more on the map, where a late second payment
        // would show.
        Assert.Equal(4 * coinsPerStar, _s.archive.GetItemNum(EItem.gold));
        // The reward goes on to the map, as continue does.
        _s.UntilClosed<MBalancePanel>();
        _s.UntilOpened<MLevelPanel>();
        Assert.Equal(4 * coinsPerStar, _s.archive.GetItemNum(EItem.gold));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_interstitial_shows_above_the_game_and_closes_with_its_close_or_its_button(bool byButton)
    {
        _s.Boot(SIMULATED);
        int closes = 0;
        // Kept in a variable because the same delegate is needed to unsubscribe. The event is
        // static, so a handler left on it would outlive the test.
        Action<string, string> onClose = (_, _) => closes++;
        QuarnAndroidSDK.OnCloseInterstitialADCallBack += onClose;
        try
        {
            MEntry.adBridge.ShowInterstitial();
            var advert = _s.UntilOpened<MSimulatedInterstitialPanel>();
            Assert.Equal(MSimulatedVideoPanel.FIX_DEPTH, advert.fixDepth);
            // A second request while it shows does not stack another.
            MEntry.adBridge.ShowInterstitial();
            _s.host.Frames(2);
            Assert.Equal(VTools.GetLanguageText(10206), MScreenText.LabelOf(advert.view.msg_recttransform).text);

            Tap(byButton ? advert.view.done_button : advert.view.close_button, advert);
            _s.UntilClosed<MSimulatedInterstitialPanel>();
            UntilHostAnswered();
        }
        finally
        {
            QuarnAndroidSDK.OnCloseInterstitialADCallBack -= onClose;
        }
        // Two requests were made but one advert was shown, so one close is reported.
        Assert.Equal(1, closes);
        Assert.True(_s.ui.GetPanel<MHomePanel>().isOpened);
    }

    [Fact]
    public void The_fifth_win_of_the_day_shows_the_interstitial_over_the_result()
    {
        _s.Boot(SIMULATED);
        var record = _s.levels.GetLevelDynamicData(10001);
        record.isPass = true;
        record.star = 1;
        // The day's count is set directly to five before the result opens, which saves playing
        // five levels.
        _s.archive.todayLevelWinNum = 5;
        Assert.True(_s.ui.OpenPanel<MBalancePanel>(false, null, record, 1));

        var advert = _s.UntilOpened<MSimulatedInterstitialPanel>();
        Assert.True(_s.ui.GetPanel<MBalancePanel>().isOpened);
        Tap(advert.view.close_button, advert);
        _s.UntilClosed<MSimulatedInterstitialPanel>();
    }

    [Fact]
    public void The_rate_levels_come_from_the_parameter_file_in_the_data_folder_and_follow_its_edits()
    {
        // The lines cover the format: a comment, a name with and without spaces around the equals
        // sign, two groups in one value, a line with no name and a blank one.
        WriteOnlineParams(
            "// levels after which the player is asked for a rating",
            "in_app_opts = {rate_pop=5,12,20}{rate_pop_type=1}",
            "a line without a name",
            "",
            "in_app_ad_opts={ad_interstitial=0}");
        _s.Boot(SIMULATED);
        var bridge = MEntry.adBridge;

        Assert.True(bridge.MShowRateBoard(12));
        Assert.False(bridge.MShowRateBoard(13));
        // The value is what follows the first equals sign, braces included.
        Assert.Equal("{ad_interstitial=0}", QuarnSDKUtil.QuarnGetOnlineParam(QuarnSDKUtil.IN_APP_AD_OPTS));
        Assert.Contains(_s.host.Lines(LogLevel.Warning), l => l == "模拟广告在线参数无效,a line without a name");

        // Rewritten while the game runs. The new list must count without another boot, so 13 now
        // asks and 12 no longer does.
        WriteOnlineParams("in_app_opts = {rate_pop=13}");
        Assert.True(bridge.MShowRateBoard(13));
        Assert.False(bridge.MShowRateBoard(12));
        Assert.Equal(string.Empty, QuarnSDKUtil.QuarnGetOnlineParam(QuarnSDKUtil.IN_APP_AD_OPTS));
    }

    [Fact]
    public void A_level_on_the_rate_list_asks_for_a_rating_on_its_result()
    {
        // Written before Boot, so the list is there when the result panel asks for it.
        WriteOnlineParams("in_app_opts = {rate_pop=1,3}");
        _s.Boot(SIMULATED);
        var record = _s.levels.GetLevelDynamicData(10001);
        record.isPass = true;
        record.star = 3;
        Assert.True(_s.ui.OpenPanel<MBalancePanel>(false, null, record, 3));

        var window = _s.UntilOpened<MNormalWindowTwoPanel>();
        Assert.Equal(VTools.GetLanguageText(10037), window.message);
    }

    [Fact]
    public void The_shipped_desktop_has_no_video_no_interstitial_and_no_rate_levels_even_with_the_file()
    {
        // The file lists level 12, so the refusal below shows that the file has no effect without
        // the simulated host.
        WriteOnlineParams("in_app_opts = {rate_pop=12}");
        _s.Boot();
        var bridge = MEntry.adBridge;

        Assert.False(bridge.HasVideo());
        Assert.False(bridge.MShowRateBoard(12));
        bridge.ShowInterstitial();
        // Five frames give an interstitial time to open, so its absence means something.
        _s.host.Frames(5);
        Assert.False(_s.ui.IsPanelWillOpened<MSimulatedInterstitialPanel>());
        Assert.True(_s.ui.GetPanel<MSimulatedInterstitialPanel>().isClosed);
        Assert.Null(QuarnHostApp.current);
    }
}
