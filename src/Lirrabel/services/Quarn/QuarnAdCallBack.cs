using Engine.Core;
using Kelto;

namespace Lirrabel;

/// <summary>
/// A second holder of the video callbacks and advert events, working as <see cref="QuarnAndroidSDK"/>
/// does for videos; the game itself does not use it.
/// </summary>
public static class QuarnAdCallBack
{
    // Raised by the host app's side of a phone build only; kept so that side finds them.
#pragma warning disable CS0067
    public static event Action<string, int> OnGetTaskRewardsCallBack;
    public static event Action<string, string> OnClickInterstitialADCallBack;
    public static event Action<string, string> OnCloseInterstitialADCallBack;
    public static event Action<string, string> OnClickVideoADCallBack;
#pragma warning restore CS0067
    public static event Action<string, string> OnRewardVideoADCallBack;
    public static event Action<string, string> OnCloseVideoADCallBack;

    private static readonly Dictionary<string, Action> _dict2VideoCallBack = new();

    /// <summary>Replaces the video callbacks.</summary>
    public static void SetVideoCallBack(Action rewardedAction, Action closedAciton)
    {
        _dict2VideoCallBack.Clear();
        if (rewardedAction != null) _dict2VideoCallBack[QuarnAndroidSDK.ON_REWARDED] = rewardedAction;
        if (closedAciton != null) _dict2VideoCallBack[QuarnAndroidSDK.ON_AD_CLOSED] = closedAciton;
    }

    /// <summary>The video paid: its reward runs, once; the close that follows runs nothing.</summary>
    public static void VideoCallBackSuccess()
    {
        if (_dict2VideoCallBack.TryGetValue(QuarnAndroidSDK.ON_REWARDED, out var rewarded))
        {
            _dict2VideoCallBack.Clear();
            rewarded();
            if (V.logEnable) Log.Info("广告视频回调，成功获取奖励");
        }
        OnRewardVideoADCallBack?.Invoke(ST.TYPE_VIDEO, ST.MT_onRewarded);
    }

    /// <summary>The video closed unpaid: its close runs, once; a later reward pays nothing.</summary>
    public static void VideoCallBackFail()
    {
        if (_dict2VideoCallBack.TryGetValue(QuarnAndroidSDK.ON_AD_CLOSED, out var closed))
        {
            _dict2VideoCallBack.Clear();
            closed();
            if (V.logEnable) Log.Info("广告视频回调，中途关闭视频");
        }
        OnCloseVideoADCallBack?.Invoke(ST.TYPE_VIDEO, ST.MT_onAdClosed);
    }
}
