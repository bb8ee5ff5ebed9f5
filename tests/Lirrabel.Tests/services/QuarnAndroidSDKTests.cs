/*
 * Checks the path of host app messages into the game: QuarnMessenger finds the scene's
 * QuarnAndroidSDK by object and method name, and the receiver splits the comma-separated text,
 * then runs a stored callback or raises a static event. The recording app is installed before the
 * receiver is created, and calls towards the SDK are read back from it. Handlers on the static
 * events would outlive a test, so each test that adds one removes it in a finally block.
 */
using Engine.Core;
using Engine.Scene;

namespace Lirrabel.Tests.services;

/// <summary>
/// The receiver of the host app's messages: a reward video ends in one of its two callbacks,
/// once, whatever the app reports after; interstitial, exit and offer messages reach the game.
/// </summary>
public sealed class QuarnAndroidSDKTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly RecordingHostApp _app = new();
    private readonly QuarnAndroidSDK _receiver;

    public QuarnAndroidSDKTests()
    {
        QuarnHostApp.current = _app;
        _receiver = QuarnAndroidSDK.CreateInScene();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Asserts delivery, so a wrong object or method name fails here instead of passing for a
    /// message the receiver ignored.
    /// </summary>
    private static void Send(string method, string message) =>
        Assert.True(QuarnMessenger.Send(QuarnAndroidSDK.OBJECT_NAME, method, message));

    [Theory]
    [InlineData("onRewarded,video,main|onAdClosed,video,main", 1, 0)]
    [InlineData("onAdShow,video,main|onAdClosed,video,main", 0, 1)]
    [InlineData("onRewarded,video,main|onRewarded,video,main|onAdClosed,video,main", 1, 0)]
    [InlineData("onAdClosed,video,main|onRewarded,video,main", 0, 1)]
    [InlineData("onAdClosed,video,main|onAdClosed,video,main", 0, 1)]
    [InlineData("onAdShow,video,main|onAdClicked,video,main|onAdClosed,interstitial,main", 0, 0)]
    public void A_reward_video_ends_in_exactly_one_of_its_callbacks_once(string messages, int rewards, int closes)
    {
        int rewarded = 0, closed = 0;
        // Whichever ending comes first spends both callbacks. In the fourth row the close arrives
        // before the reward, so the late onRewarded finds nothing to run and the result is 0
        // rewards, 1 close.
        _receiver.SetVideoCallBack(() => rewarded++, () => closed++);

        foreach (var message in messages.Split('|')) Send(nameof(QuarnAndroidSDK.GetSDKMessage), message);

        Assert.Equal((rewards, closes), (rewarded, closed));
        // The pair is still held only if neither ran, as in the last row, where showing, clicking
        // and an interstitial's close leave the video's callbacks waiting.
        Assert.Equal(rewards + closes == 0, _receiver.hasVideoCallBack);
    }

    [Fact]
    public void The_next_videos_callbacks_replace_the_last_ones()
    {
        var paid = new List<string>();
        // The first pair is dropped without running, and a null close callback is accepted.
        _receiver.SetVideoCallBack(() => paid.Add("first"), null);
        _receiver.SetVideoCallBack(() => paid.Add("second"), null);

        _receiver.GetSDKMessage("onRewarded,video,main");

        Assert.Equal(new[] { "second" }, paid);
    }

    [Fact]
    public void An_interstitial_closing_runs_its_callback_and_raises_its_event_each_time()
    {
        int callbacks = 0;
        var events = new List<string>();
        Action<string, string> onClose = (kind, ev) => events.Add(kind + " " + ev);
        QuarnAndroidSDK.OnCloseInterstitialADCallBack += onClose;
        try
        {
            // Set once but run twice: unlike the video's callbacks, this one stays in place after
            // a close.
            _receiver.SetIntertialADClosedCallback(() => callbacks++);
            Send(nameof(QuarnAndroidSDK.GetSDKMessage), "onAdClosed,interstitial,main");
            Send(nameof(QuarnAndroidSDK.GetSDKMessage), "onAdClosed,interstitial,main");
        }
        finally
        {
            // Removal needs the same delegate that was added, hence the local variable; a second,
            // identical lambda would not match.
            QuarnAndroidSDK.OnCloseInterstitialADCallBack -= onClose;
        }
        Assert.Equal(2, callbacks);
        Assert.Equal(new[] { "interstitial onAdClosed", "interstitial onAdClosed" }, events);
    }

    [Theory]
    [InlineData("coins,5", "coins 5")]
    [InlineData("coins", "")]
    [InlineData("", "")]
    [InlineData("coins,5,6", "")]
    [InlineData("coins,five", "")]
    public void An_offer_reward_is_a_name_and_a_count(string message, string expected)
    {
        var got = new List<string>();
        Action<string, int> onReward = (name, count) => got.Add(name + " " + count);
        QuarnAndroidSDK.OnGetTaskRewardsCallBack += onReward;
        try
        {
            // Exactly two parts with a whole number second raise the event. Anything else is
            // dropped inside the receiver, while Send still reports the message as delivered.
            Send(nameof(QuarnAndroidSDK.GetTaskRewardsCallBack), message);
        }
        finally
        {
            QuarnAndroidSDK.OnGetTaskRewardsCallBack -= onReward;
        }
        Assert.Equal(expected, string.Join("|", got));
    }

    [Theory]
    [InlineData("onExit", "SDKAgent.exit(activity)")]
    [InlineData("onNo", "")]
    public void The_exit_dialogs_yes_leaves_through_the_sdk(string answer, string call)
    {
        Send(nameof(QuarnAndroidSDK.GetExitListenerCallBack), answer);
        // Posted work has to run before the calls are read; otherwise the exit call would not be
        // recorded yet.
        _app.RunPosted();
        Assert.Equal(call, string.Join(" ", _app.calls));
    }

    [Fact]
    public void A_message_for_an_object_or_a_method_that_is_not_there_is_dropped_with_a_warning()
    {
        // A failed lookup returns false instead of throwing, whether the object is unknown or only
        // the method on a known object.
        Assert.False(QuarnMessenger.Send("NoSuchObject", nameof(QuarnAndroidSDK.GetSDKMessage), "onRewarded,video,main"));
        Assert.False(QuarnMessenger.Send(QuarnAndroidSDK.OBJECT_NAME, "NoSuchMethod", "x"));
        Assert.Equal(2, _host.Lines(LogLevel.Warning).Count(l => l.StartsWith("SendMessage: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Each_bridge_behaviour_is_one_persistent_object_and_none_is_made_once_the_app_quits()
    {
        Assert.Same(_receiver, QuarnAndroidSDK.Instance);
        // Asking again returns the existing receiver. Messages are addressed by object name, so a
        // second object of that name would make their target ambiguous.
        Assert.Same(_receiver, QuarnAndroidSDK.CreateInScene());
        Assert.Equal(QuarnAndroidSDK.OBJECT_NAME, _receiver.gameObject.name);
        var sdk = QuarnSdk.Instance;
        Assert.NotNull(sdk);
        Assert.Same(sdk, QuarnSdk.Instance);
        Assert.Equal("(singleton) QuarnSdk", sdk.gameObject.name);
        Assert.Same(sdk.gameObject, GameObject.Find("(singleton) QuarnSdk"));

        // DestroyImmediate acts within the call, so the quitting flag can be checked without
        // running a frame. It comes last because Instance gives null from here on instead of
        // making a new object.
        EngineObject.DestroyImmediate(sdk.gameObject);

        Assert.True(QuarnSdk.applicationIsQuitting);
        Assert.Null(QuarnSdk.Instance);
        Assert.Contains(_host.Lines(LogLevel.Warning), l => l.StartsWith("[Singleton] Instance 'Lirrabel.QuarnSdk' already destroyed", StringComparison.Ordinal));
        // The shortcuts answer as without a host app rather than fail.
        Assert.False(QuarnSDKUtil.QuarnHasVideo());
    }
}
