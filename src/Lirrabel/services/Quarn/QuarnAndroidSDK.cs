using Engine.Core;
using Engine.Scene;
using Kelto;

namespace Lirrabel;

/// <summary>
/// Receives the host app's messages (adverts shown, clicked, closed, rewarded; the exit dialog's
/// answer; offer rewards) on the scene object named "QuarnAndroidSDK" and turns them into the
/// game's callbacks and events. A reward video ends in exactly one of its two callbacks, once:
/// the reward when the app reports it rewarded, otherwise the close.
/// </summary>
public class QuarnAndroidSDK : QuarnSingleton<QuarnAndroidSDK>, IQuarnMessageReceiver
{
    /// <summary>The name of the scene object the host app sends its messages to.</summary>
    public const string OBJECT_NAME = "QuarnAndroidSDK";

    /// <summary>Key of the callback run when the video pays.</summary>
    public const string ON_REWARDED = ST.MT_onRewarded;

    /// <summary>Key of the callback run when the video (or the interstitial) closes.</summary>
    public const string ON_AD_CLOSED = ST.MT_onAdClosed;

    /// <summary>An offer reward arrived: its name and count.</summary>
    public static event Action<string, int> OnGetTaskRewardsCallBack;

    /// <summary>Advert events, with the advert's kind and the event's name.</summary>
    public static event Action<string, string> OnClickInterstitialADCallBack;
    public static event Action<string, string> OnCloseInterstitialADCallBack;
    public static event Action<string, string> OnClickVideoADCallBack;
    public static event Action<string, string> OnRewardVideoADCallBack;
    public static event Action<string, string> OnCloseVideoADCallBack;

    private readonly Dictionary<string, Action> _dict2VideoCallBack = new();
    private readonly Dictionary<string, Action> _dict2IsAdCallBack = new();

    /// <summary>
    /// The receiver on the object named <see cref="OBJECT_NAME"/>, made (and kept across scene
    /// changes) when there is none, so the host app's messages find it.
    /// </summary>
    public static QuarnAndroidSDK CreateInScene()
    {
        var live = existing;
        if (live != null) return live;
        if (applicationIsQuitting) return null;
        var go = new GameObject(OBJECT_NAME);
        var receiver = go.AddComponent<QuarnAndroidSDK>();
        DontDestroyOnLoad(go);
        return receiver;
    }

    /// <summary>Whether a video's callbacks are waiting for its end.</summary>
    public bool hasVideoCallBack => _dict2VideoCallBack.Count > 0;

    /// <summary>Replaces the video callbacks: <paramref name="rewardedAction"/> when it pays, <paramref name="closedAciton"/> when it closes unpaid.</summary>
    public void SetVideoCallBack(Action rewardedAction, Action closedAciton)
    {
        _dict2VideoCallBack.Clear();
        if (rewardedAction != null) _dict2VideoCallBack[ON_REWARDED] = rewardedAction;
        if (closedAciton != null) _dict2VideoCallBack[ON_AD_CLOSED] = closedAciton;
    }

    /// <summary>Replaces the callback run when an interstitial closes.</summary>
    public void SetIntertialADClosedCallback(Action action)
    {
        if (action == null) _dict2IsAdCallBack.Remove(ON_AD_CLOSED);
        else _dict2IsAdCallBack[ON_AD_CLOSED] = action;
    }

    public bool ReceiveMessage(string methodName, string message)
    {
        switch (methodName)
        {
            case nameof(GetSDKMessage): GetSDKMessage(message); return true;
            case nameof(GetExitListenerCallBack): GetExitListenerCallBack(message); return true;
            case nameof(GetGDRPListenerCallBack): GetGDRPListenerCallBack(message); return true;
            case nameof(GetTaskRewardsCallBack): GetTaskRewardsCallBack(message); return true;
            default: return false;
        }
    }

    /// <summary>An advert event: "event,kind,extra", such as "onRewarded,video,main".</summary>
    public void GetSDKMessage(string str)
    {
        var parts = (str ?? string.Empty).Split(',');
        string adEvent = parts.Length > 0 ? parts[0] : string.Empty;
        string kind = parts.Length > 1 ? parts[1] : string.Empty;
        string extra = parts.Length > 2 ? parts[2] : string.Empty;
        if (kind == "interstitial")
        {
            if (adEvent == ST.MT_onAdClosed)
            {
                if (_dict2IsAdCallBack.TryGetValue(ON_AD_CLOSED, out var closed)) Run(closed);
                OnCloseInterstitialADCallBack?.Invoke(kind, adEvent);
            }
            else if (adEvent == ST.MT_onAdClicked)
            {
                OnClickInterstitialADCallBack?.Invoke(kind, adEvent);
            }
        }
        else if (kind == ST.TYPE_VIDEO)
        {
            if (adEvent == ST.MT_onRewarded)
            {
                // One video pays once: both callbacks go before the reward runs, so the close that
                // follows, a second report of the reward or a late one runs nothing more.
                if (_dict2VideoCallBack.TryGetValue(ON_REWARDED, out var rewarded))
                {
                    _dict2VideoCallBack.Clear();
                    Run(rewarded);
                    if (V.logEnable) Log.Info("广告视频回调，成功获取奖励");
                }
                OnRewardVideoADCallBack?.Invoke(kind, adEvent);
            }
            else if (adEvent == ST.MT_onAdClosed)
            {
                if (_dict2VideoCallBack.TryGetValue(ON_AD_CLOSED, out var closed))
                {
                    // Closed unpaid: a reward reported after this must not pay for it.
                    _dict2VideoCallBack.Clear();
                    Run(closed);
                    if (V.logEnable) Log.Info("广告视频回调，中途关闭视频");
                }
                OnCloseVideoADCallBack?.Invoke(kind, adEvent);
            }
            else if (adEvent == ST.MT_onAdClicked)
            {
                OnClickVideoADCallBack?.Invoke(kind, adEvent);
            }
        }
        if (V.logEnable) Log.Info("广告回调" + adEvent + "," + kind + "," + extra);
    }

    /// <summary>The exit dialog's answer: "onExit" leaves the app.</summary>
    public void GetExitListenerCallBack(string str)
    {
        if (V.logEnable) Log.Info("退出回调 ： " + str);
        if (str == "onExit") QuarnSdk.Instance?.Exit();
    }

    public void GetGDRPListenerCallBack(string str)
    {
        if (V.logEnable) Log.Info("欧盟监听回调 ： " + str);
    }

    /// <summary>An offer reward: "name,count"; anything else is ignored.</summary>
    public void GetTaskRewardsCallBack(string str)
    {
        if (string.IsNullOrEmpty(str)) return;
        var parts = str.Split(',');
        if (parts.Length != 2) return;
        if (!NumberText.TryInt(parts[1].Trim(), out int count)) return;
        if (V.logEnable)
        {
            Log.Info("Reward Name = " + parts[0]);
            Log.Info("Reward Count = " + parts[1]);
        }
        OnGetTaskRewardsCallBack?.Invoke(parts[0], count);
    }

    // A game callback that throws must not stop the events the app's message also raises.
    private static void Run(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
