using Engine.Core;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The advertising SDK of the simulated host ("com.quarn.lib.SDKAgent"): a reward video is always
/// ready unless one is playing, videos and interstitials play as screens of the host's own, online
/// parameters come from the host's file. Banners, native adverts and the offer wall are not
/// simulated; asking for them is only noted in the log.
/// </summary>
public sealed class MSimulatedSdkAgent : IQuarnJavaClass
{
    private readonly MSimulatedAdHost _host;

    public MSimulatedSdkAgent(MSimulatedAdHost host) => _host = host;

    public string className => QuarnSdk.SDK_CLASS;

    public object CallStatic(string methodName, params object[] args)
    {
        switch (methodName)
        {
            case "onCreate":
                if (V.logEnable) Log.Info("模拟广告宿主: SDK 已创建");
                return null;
            case "hasVideo":
                return _host.HasVideo();
            case "showVideo":
                _host.ShowVideo(LastText(args));
                return null;
            case "showInterstitial":
                _host.ShowInterstitial(LastText(args));
                return null;
            case "getOnlineParam":
                return _host.onlineParams.Get(args != null && args.Length > 0 ? args[0] as string : null);
            case "hasOffer":
                return false;
            case "getCheckCtrl":
                // The publisher's review switch reads as it does without a phone.
                return true;
            case "exit":
                Application.Quit();
                return null;
            case "setHomeShowInterstitial":
            case "showNative":
            case "hideNative":
            case "showBanner":
            case "hideBanner":
            case "showOffer":
            case "statisticalWindowEvent":
            case "showExit":
                if (V.logEnable) Log.Info("模拟广告宿主: 不模拟 " + methodName);
                return null;
            default:
                Log.Warning("模拟广告宿主: SDK 没有方法 " + methodName);
                return null;
        }
    }

    // The page an advert is asked for comes last ("main", or true, 1, "main").
    private static string LastText(object[] args) =>
        args != null && args.Length > 0 && args[^1] is string page && page.Length > 0 ? page : ST.PAGE_MAIN;
}
