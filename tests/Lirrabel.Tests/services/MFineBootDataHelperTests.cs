/*
 * Checks how advert parameter texts turn into pacing: the pause between interstitials, the rate
 * rule and the spacing of revive videos. The constructor installs a recording host app as
 * QuarnHostApp.current, each test gives it a text, and MFineBootDataHelper.Instance is then
 * questioned. The interstitial tests call InitParams after setting the texts, since that call
 * reads them; the revive test asks without it.
 */
using Engine.Core;

namespace Lirrabel.Tests.services;

/// <summary>The advert pacing read from online parameters, its defaults, and the interstitial pause it keeps.</summary>
public sealed class MFineBootDataHelperTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly RecordingHostApp _app = new();

    public MFineBootDataHelperTests() => QuarnHostApp.current = _app;

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("{cdSeconds=30}{rate=0}", 30f, 0, false)]
    [InlineData("{ cdSeconds = 45.5 }{ rate = 2 }", 45.5f, 2, false)]
    [InlineData("{cdSeconds=5}{rate=-1}", 120f, 1, false)]
    [InlineData("{cdSeconds=30}", 120f, 1, true)]
    [InlineData("nonsense", 120f, 1, true)]
    [InlineData("", 120f, 1, false)]
    public void The_global_interstitial_pacing_takes_what_the_parameter_gives_within_its_bounds(string param, float cd, int rate, bool broken)
    {
        _app.With(MFineBootDataHelper.AD_INTERSTITAL_GLOBAL, param);
        var helper = MFineBootDataHelper.Instance;

        helper.InitParams();

        // Values out of bounds, 5 seconds with rate -1, fall back to 120 and 1. A missing field
        // drops the whole text: {cdSeconds=30} alone gives 120, not 30.
        Assert.Equal((cd, rate), (helper.globalInterAdArgs.cdSeconds, helper.globalInterAdArgs.rate));
        // Only text that cannot be read as both fields warns; out-of-bounds numbers are replaced
        // silently.
        Assert.Equal(broken, _host.Lines(LogLevel.Warning).Contains(MFineBootDataHelper.AD_INTERSTITAL_GLOBAL + "数据出现错误-----------------------------------------------------"));
    }

    [Fact]
    public void A_pause_interstitial_waits_out_the_pause_between_two_and_follows_the_rate_rule()
    {
        _app.With(MFineBootDataHelper.AD_INTERSTITAL_GLOBAL, "{cdSeconds=11}{rate=1}").With(MFineBootDataHelper.AD_INTERSTITAL_PAUSE_INTER, "{open=1}");
        var helper = MFineBootDataHelper.Instance;
        helper.InitParams();
        helper.SetLastPlayTimes();

        // 720 frames at 1/60 s are 12 seconds, just past the 11 second pause counted from
        // SetLastPlayTimes.
        _host.Frames(12 * 60);
        Assert.False(helper.ShowPauseInterAd(false)); // rate 1: only a player who has rated sees them
        Assert.True(helper.ShowPauseInterAd(true));
        // The advert just granted restarted the pause. The refusal before it did not, or the grant
        // would have failed too.
        Assert.False(helper.ShowPauseInterAd(true));
        _host.Frames(12 * 60);
        Assert.True(helper.ShowPauseInterAd(true));
        _app.RunPosted();
        Assert.Equal(2, _app.calls.Count(c => c == "SDKAgent.showInterstitial(\"main\")"));
    }

    [Theory]
    [InlineData("{open=1}{revivevideoCd=3}", true, "3,6,9")]
    [InlineData("{open=1}{revivevideoCd=1}", true, "1,2,3,4,5,6,7,8,9")]
    // A spacing of 0 once divided by zero; now only the first play gets the offer.
    [InlineData("{open=1}{revivevideoCd=0}", true, "1")]
    [InlineData("{open=0}{revivevideoCd=1}", true, "")]
    [InlineData("{open=1}{revivevideoCd=1}", false, "")]
    public void The_revive_video_comes_every_so_many_plays_and_never_without_a_video(string param, bool hasVideo, string plays)
    {
        _app.With(MFineBootDataHelper.AD_VIDEO_REVIVE, param);
        _app.hasVideo = hasVideo;
        var helper = MFineBootDataHelper.Instance;

        // Where is lazy: plays 1 to 9 are asked about when string.Join walks the sequence.
        var offered = Enumerable.Range(1, 9).Where(helper.IshasReviveChance);

        Assert.Equal(plays, string.Join(",", offered));
    }
}
