/*
 * Drives the static QuarnSDKUtil against a fake host app and compares both its answers and the
 * text of the calls it makes. The constructor installs a RecordingHostApp as the current host, and
 * most tests first give it a parameter text through With. Advert calls are queued for the
 * interface thread and reach the call list only once RunPosted runs them, while queries and event
 * calls are recorded straight away. The bridge keeps its state in statics, so the tests save and
 * put back the ones they replace.
 */
namespace Lirrabel.Tests.services;

/// <summary>
/// The bridge's rules over the publisher's online parameters, and the calls it makes into the
/// host app: which advert is asked for on which play, which levels ask for a rating, and what is
/// left when there is no host app at all (the shipped desktop).
/// </summary>
public sealed class QuarnSDKUtilTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the game host is up and the random
    /// source is saved before the recorder is installed. xUnit builds a new instance for each
    /// theory row, so every row starts with empty call and post lists.
    /// </summary>
    private readonly GameHost _host = new();
    private readonly RecordingHostApp _app = new();
    private readonly Func<float> _savedRandom = QuarnSDKUtil.random;

    public QuarnSDKUtilTests() => QuarnHostApp.current = _app;

    public void Dispose()
    {
        QuarnSDKUtil.random = _savedRandom;
        _host.Dispose();
    }

    /// <summary>
    /// Runs the queue, counts the exact matches, then clears the whole call list, parameter lookups
    /// included, so that the next count starts from zero. This is what lets a loop ask once per
    /// play.
    /// </summary>
    private int Shown(string call)
    {
        _app.RunPosted();
        int n = _app.calls.Count(c => c == call);
        _app.calls.Clear();
        return n;
    }

    /// <summary>
    /// A group is split at its first equals sign, so "b=x=y" gives "x=y". Whitespace is dropped
    /// even inside a value ("1 2" becomes "12"), the first of two equal keys wins, and a key must
    /// match whole, so "ab" does not answer for "a". An unclosed group, text without braces or an
    /// unknown key gives an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("{ a = 1 }{b=x=y}", "b", "x=y")]
    [InlineData("{ a = 1 }{b=x=y}", "a", "1")]
    [InlineData("{ a = 1 }{b=x=y}", "c", "")]
    [InlineData("rate{a=1}pop", "a", "1")]
    [InlineData("{a\n=\t1 2\r}", "a", "12")]
    [InlineData("{a=1}{a=2}", "a", "1")]
    [InlineData("{ab=1}", "a", "")]
    [InlineData("{a=1", "a", "")]
    [InlineData("a=1", "a", "")]
    [InlineData("{a=}", "a", "")]
    [InlineData("", "a", "")]
    [InlineData("{a=1}", "", "")]
    public void An_online_parameter_is_read_from_its_group(string text, string key, string expected)
    {
        Assert.Equal(expected, QuarnSDKUtil.ParseUMengOnlineConfig(text, key));
    }

    /// <summary>
    /// A rate of 3 asks on multiples of 3, and 2.5 behaves as 3. The start value is only a lower
    /// bound and does not shift the count: start 5 with rate 2 gives 6, 8, 10 and not 5, 7, 9. A
    /// start of 0 blocks the advert unless isShowOrRate is true, and a missing or unreadable rate
    /// counts as off.
    /// </summary>
    [Theory]
    [InlineData("{ad_interstitial=3}", false, "3,6,9")]
    [InlineData("{ad_interstitial=2.5}", false, "3,6,9")]
    [InlineData("{ad_interstitial=1}", false, "1,2,3,4,5,6,7,8,9,10")]
    [InlineData("{ad_interstitial=0}", false, "")]
    [InlineData("{ad_interstitial=lots}", false, "")]
    [InlineData("{interstitial_start=0}{ad_interstitial=1}", false, "")]
    [InlineData("{interstitial_start=0}{ad_interstitial=1}", true, "1,2,3,4,5,6,7,8,9,10")]
    [InlineData("{interstitial_start=5}{ad_interstitial=2}", false, "6,8,10")]
    [InlineData("", false, "")]
    public void The_interstitial_rate_decides_on_which_plays_one_is_asked_for(string opts, bool isShowOrRate, string plays)
    {
        _app.With(QuarnSDKUtil.IN_APP_AD_OPTS, opts);
        var shown = new List<int>();
        for (int play = 1; play <= 10; play++)
        {
            bool asked = QuarnSDKUtil.ShowInterstialAD(play, isShowOrRate, 0);
            // The returned flag and the recorded call must agree on each play, so an answer of
            // true without a call fails here, and so does a call behind an answer of false.
            Assert.Equal(asked ? 1 : 0, Shown("SDKAgent.showInterstitial(\"main\")"));
            if (asked) shown.Add(play);
        }
        Assert.Equal(plays, string.Join(",", shown));
    }

    [Fact]
    public void A_rate_below_one_is_the_chance_of_an_interstitial()
    {
        _app.With(QuarnSDKUtil.IN_APP_AD_OPTS, "{ad_interstitial=0.25}");
        // The fixed seed makes the draws the same on each run. With 4000 plays at 0.25 about 1000
        // adverts are expected, and the accepted band of 0.22 to 0.28 means 880 to 1120.
        var draws = new Random(42);
        QuarnSDKUtil.random = () => (float)draws.NextDouble();
        int shown = 0;
        for (int play = 1; play <= 4000; play++) if (QuarnSDKUtil.ShowInterstialAD(play, false, 0)) shown++;
        Assert.InRange(shown / 4000f, 0.22f, 0.28f);
        // Nothing ran the queue during the loop, so this one call runs all the posted adverts
        // together and their number must equal the count of true answers.
        Assert.Equal(shown, Shown("SDKAgent.showInterstitial(\"main\")"));
    }

    /// <summary>
    /// Types 1 and 2 are handed on as an argument; any other type, such as 0 or 7, falls back to
    /// the call that names only the placement.
    /// </summary>
    [Theory]
    [InlineData(1, "SDKAgent.showInterstitial(true, 1, \"main\")")]
    [InlineData(2, "SDKAgent.showInterstitial(true, 2, \"main\")")]
    [InlineData(0, "SDKAgent.showInterstitial(\"main\")")]
    [InlineData(7, "SDKAgent.showInterstitial(\"main\")")]
    public void An_advert_call_goes_to_the_apps_interface_thread_with_its_arguments(int type, string call)
    {
        QuarnSDKUtil.QuarnShowInterstitial(type);
        // Checked before Shown, which empties the queue: at this point the call must be waiting
        // there and must not have reached the SDK.
        Assert.Empty(_app.calls);
        Assert.Single(_app.posted);

        Assert.Equal(1, Shown(call));
    }

    /// <summary>
    /// Levels are compared as whole numbers, so "512" does not match 12. An entry that is no number
    /// is passed over without losing those after it, and an empty list matches nothing, not even
    /// level 0.
    /// </summary>
    [Theory]
    [InlineData("{rate_pop=5,12,20}", 12, true)]
    [InlineData("{rate_pop=5,12,20}", 13, false)]
    [InlineData("{rate_pop=5,12,20}", 5, true)]
    [InlineData("{rate_pop=5,12,20}", 20, true)]
    [InlineData("{rate_pop= 5, 12 ,20}{rate_pop_type=1}", 12, true)]
    [InlineData("{rate_pop=5,x,20}", 20, true)]
    [InlineData("{rate_pop=512}", 12, false)]
    [InlineData("{rate_pop=}", 0, false)]
    [InlineData("", 12, false)]
    public void The_rate_levels_are_the_list_in_rate_pop(string opts, int level, bool asks)
    {
        _app.With(QuarnSDKUtil.IN_APP_OPTS, opts);
        Assert.Equal(asks, QuarnSDKUtil.MShowRateBoard(level));
    }

    /// <summary>
    /// Here the same rate_pop key is read as a single threshold: 3 asks on play 3 and later, and 0
    /// switches the prompt off. A rate_pop_type of 1 also sets the out flag.
    /// </summary>
    [Theory]
    [InlineData("{rate_pop=3}", 2, false, false, false)]
    [InlineData("{rate_pop=3}", 3, false, true, false)]
    [InlineData("{rate_pop=3}", 9, true, false, false)]
    [InlineData("{rate_pop=0}", 9, false, false, false)]
    [InlineData("{rate_pop=3}{rate_pop_type=1}", 4, false, true, true)]
    public void The_rating_prompt_comes_from_rate_pop_on_for_a_game_not_yet_rated(string opts, int play, bool rated, bool asks, bool fiveStars)
    {
        _app.With(QuarnSDKUtil.IN_APP_OPTS, opts);
        Assert.Equal(asks, QuarnSDKUtil.ShowRateBoard(play, rated, out bool fiveStarPanel));
        Assert.Equal(fiveStars, fiveStarPanel);
    }

    /// <summary>
    /// The play is fixed at 3, so a banner_start of 4 is not yet reached and nothing is called.
    /// Value 1 shows, 0 hides, and 2 shows only for a rated game, otherwise leaving the banner as
    /// it is.
    /// </summary>
    [Theory]
    [InlineData("{ad_banner=1}", 0, false, "SDKAgent.showBanner(activity)")]
    [InlineData("{ad_banner=1}", 1, false, "SDKAgent.showBanner(activity, 48)")]
    [InlineData("{ad_banner=0}", 0, false, "SDKAgent.hideBanner(activity)")]
    [InlineData("{ad_banner=2}", 0, false, "")]
    [InlineData("{ad_banner=2}", 0, true, "SDKAgent.showBanner(activity)")]
    [InlineData("{banner_start=4}{ad_banner=1}", 0, false, "")]
    public void The_banner_switch_shows_hides_or_leaves_the_banner(string opts, int type, bool rated, string call)
    {
        _app.With(QuarnSDKUtil.IN_APP_AD_OPTS, opts);
        bool shown = QuarnSDKUtil.ShowBannerAD(3, rated, type);
        _app.RunPosted();
        // The filter drops the parameter lookups, which are recorded too. Joining what is left
        // makes an empty text mean no banner call, and a second banner call would fail the
        // comparison.
        Assert.Equal(call, string.Join(" ", _app.calls.Where(c => c.Contains("Banner"))));
        Assert.Equal(call.Contains("showBanner"), shown);
    }

    /// <summary>
    /// The kind is returned only with the switch at 1 and a kind present; in the other cases the
    /// answer is -1.
    /// </summary>
    [Theory]
    [InlineData("{guide_icon_swt=1}{guide_icon_type=3}", 3)]
    [InlineData("{guide_icon_swt=0}{guide_icon_type=3}", -1)]
    [InlineData("{guide_icon_swt=1}", -1)]
    [InlineData("", -1)]
    public void The_home_icon_is_its_kind_when_switched_on(string opts, int kind)
    {
        _app.With(QuarnSDKUtil.IN_APP_OPTS, opts);
        Assert.Equal(kind, QuarnSDKUtil.GetInfo2HomeIcon());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_host_app_or_its_activity_there_is_no_video_no_parameter_and_no_call(bool noApp)
    {
        // These values would give a true answer if a host were reached, so the false answers below
        // can only come from the missing app or activity.
        _app.With(QuarnSDKUtil.IN_APP_OPTS, "{rate_pop=12}").With(QuarnSDKUtil.IN_APP_AD_OPTS, "{ad_interstitial=1}");
        _app.hasVideo = true;
        if (noApp) QuarnHostApp.current = null;
        else _app.activity = null;

        Assert.False(QuarnSDKUtil.QuarnHasVideo());
        // Without a host the bridge answers true by itself. The next test gets false because the
        // recorder's own flag is unset, so the two tests tell the branches apart.
        Assert.True(QuarnSDKUtil.QuarnGetCheckCtrl());
        Assert.Equal(string.Empty, QuarnSDKUtil.QuarnGetOnlineParam(QuarnSDKUtil.IN_APP_OPTS));
        Assert.False(QuarnSDKUtil.MShowRateBoard(12));
        Assert.False(QuarnSDKUtil.ShowInterstialAD(1, true, 0));
        Assert.False(QuarnSDKUtil.HasTaskOffer());
        QuarnSDKUtil.QuarnShowVideo();
        QuarnSDKUtil.QuarnShowBanner(1);
        QuarnSDKUtil.QuarnOnEvent("level", "1");
        Assert.Empty(_app.posted);
        Assert.Empty(_app.calls);
    }

    [Fact]
    public void With_a_host_app_the_queries_ask_its_sdk_on_the_callers_thread()
    {
        _app.hasVideo = true;
        _app.With("in_app_opts", "{rate_pop=1}");

        Assert.True(QuarnSDKUtil.QuarnHasVideo());
        Assert.False(QuarnSDKUtil.QuarnGetCheckCtrl());
        Assert.Equal("{rate_pop=1}", QuarnSDKUtil.QuarnGetOnlineParam("in_app_opts"));
        QuarnSDKUtil.QuarnOnEvent("level", "1");
        QuarnSDKUtil.QuarnUMAnalayzForPaySuccess(0.99, "coins_1", 1, 100, 2);

        // The whole list is compared, so the order of the calls and the absence of any extra one
        // are checked as well. The empty queue afterwards shows that none of them was posted.
        Assert.Equal(new[]
        {
            "SDKAgent.hasVideo(\"main\")",
            "SDKAgent.getCheckCtrl()",
            "SDKAgent.getOnlineParam(\"in_app_opts\")",
            "MobclickAgent.onEvent(activity, \"level\", \"1\")",
            "UMGameAgent.pay(0.99, \"coins_1\", 1, 100, 2)",
        }, _app.calls);
        Assert.Empty(_app.posted);
    }

    /// <summary>
    /// The identifier is appended to the setting as it stands. An empty setting, a file address or
    /// a program name gives null, so a caller has to expect no page.
    /// </summary>
    [Theory]
    [InlineData("https://store.lirrabel.invalid/app?id=", "https://store.lirrabel.invalid/app?id=com.lirrabel.game")]
    [InlineData("", null)]
    [InlineData("file:///bin/sh?", null)]
    [InlineData("calc.exe ", null)]
    public void The_store_page_is_a_web_page_of_the_games_identifier_or_nothing(string setting, string page)
    {
        string saved = QuarnSDKUtil.storePageUrl;
        string savedIdentifier = Engine.Core.Application.identifier;
        try
        {
            // The game names itself as it boots; this test must not depend on a test before it having booted it.
            GameProduct.Apply();
            QuarnSDKUtil.storePageUrl = setting;
            Assert.Equal(page, QuarnSDKUtil.StorePage());
        }
        finally
        {
            QuarnSDKUtil.storePageUrl = saved;
            Engine.Core.Application.identifier = savedIdentifier;
        }
    }
}
