using Engine.Core;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The screens' advertising seam on the desktop: every call goes through the publisher's bridge
/// (<see cref="QuarnSDKUtil"/>, <see cref="QuarnAndroidSDK"/>). The shipped desktop has no host app
/// behind it, so there is no video, no interstitial and no list of rate levels; with the simulated
/// host (configuration key AD_HOST) the same calls play the host's own adverts.
/// </summary>
public class MDesktopAdBridge : IAdBridge
{
    public void ShowInterstitial()
    {
        if (V.logEnable) Log.Info("插屏广告");
        QuarnSDKUtil.QuarnShowInterstitial();
    }

    public bool MShowRateBoard(int levelIndex) => QuarnSDKUtil.MShowRateBoard(levelIndex);

    public void OpenAppStoreURL() => QuarnSDKUtil.OpenAppStoreURL();

    public bool HasVideo() => QuarnSDKUtil.QuarnHasVideo();

    /// <summary>
    /// Registers the two callbacks with the bridge's receiver and asks for the video; the receiver
    /// runs exactly one of them, once. Without a video to show the close runs on the next frame.
    /// </summary>
    public void ShowVideo(Action onReward, Action onClosed)
    {
        var receiver = QuarnAndroidSDK.CreateInScene();
        if (receiver == null || !QuarnSDKUtil.QuarnHasVideo())
        {
            if (onClosed == null) return;
            var callbacks = V.CallBackModule();
            if (callbacks != null) callbacks.AddCallBack(0f, static args => ((Action)args[0])(), new object[] { onClosed });
            else onClosed();
            return;
        }
        receiver.SetVideoCallBack(onReward, onClosed);
        QuarnSDKUtil.QuarnShowVideo();
    }
}
