using System.Globalization;
using System.Text;
using Engine.Core;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The calls into the host app's advertising SDK, its analytics SDKs and its social helper, by
/// class and method name. Calls that show something are posted to the app's interface thread and
/// do nothing while the app has no activity; calls on a class the app does not have do nothing.
/// Without a host app (the shipped desktop) every call is silent: no video, no interstitial, no
/// online parameters, and the review switch reads on.
/// </summary>
public class QuarnSdk : QuarnSingleton<QuarnSdk>
{
    /// <summary>The advertising SDK's static entry.</summary>
    public const string SDK_CLASS = "com.quarn.lib.SDKAgent";

    /// <summary>The level and payment analytics.</summary>
    public const string UMENG_CLASS = "com.umeng.analytics.game.UMGameAgent";

    /// <summary>The event analytics.</summary>
    public const string UMENG_EVENT_CLASS = "com.umeng.analytics.MobclickAgent";

    /// <summary>The social page helper.</summary>
    public const string FACEBOOK_LIKE_CLASS = "com.brenlowe.fblikelib.FBLikeManager";

    /// <summary>The listener handed to the exit dialog.</summary>
    public const string EXIT_LISTENER_CLASS = "quarn.android.sdk.MSDKExitListener";

    /// <summary>The page the game's adverts are asked for.</summary>
    public const string PAGE = ST.PAGE_MAIN;

    /// <summary>The app's current activity; none without a host app.</summary>
    public object activity;

    public IQuarnJavaClass sdkClass;
    public IQuarnJavaClass umengClass;
    public IQuarnJavaClass umengEventClass;
    public IQuarnJavaClass facebookLikeClass;

    private int _nativeWidth, _nativeHeight, _nativeX, _nativeY;
    private string _toastData;
    private object _context;
    private IQuarnHostApp _app;
    private bool _attached;

    /// <summary>The last native advert asked for: width, height, x, y.</summary>
    public (int width, int height, int x, int y) lastNative => (_nativeWidth, _nativeHeight, _nativeX, _nativeY);

    // The handles come from the app the game runs in; a new host app (another start of the entry)
    // brings its own, so they are taken again whenever it changes.
    private void Attach()
    {
        var app = QuarnHostApp.current;
        if (_attached && ReferenceEquals(app, _app)) return;
        _attached = true;
        _app = app;
        activity = app?.currentActivity;
        _context = app?.applicationContext;
        sdkClass = app?.FindClass(SDK_CLASS);
        umengClass = app?.FindClass(UMENG_CLASS);
        umengEventClass = app?.FindClass(UMENG_EVENT_CLASS);
        facebookLikeClass = app?.FindClass(FACEBOOK_LIKE_CLASS);
    }

    private bool hasActivity
    {
        get
        {
            Attach();
            if (_app != null) activity = _app.currentActivity;
            return activity != null;
        }
    }

    // ---- adverts ---------------------------------------------------------------------------

    public void InitSDKOnCreate() => OnUiThread(() => SafeCall("onCreate", activity));

    public void ShowExit() => OnUiThread(() => SafeCall("showExit", activity, new QuarnJavaObject(EXIT_LISTENER_CLASS)));

    public void ShowInterstitial() => OnUiThread(() => SafeCall("showInterstitial", PAGE));

    /// <summary>Type 1 and 2 ask for those kinds of interstitial; any other asks for the plain one.</summary>
    public void ShowInterstitial(int type) => OnUiThread(() =>
    {
        if (type == 1) SafeCall("showInterstitial", true, 1, PAGE);
        else if (type == 2) SafeCall("showInterstitial", true, 2, PAGE);
        else SafeCall("showInterstitial", PAGE);
    });

    public void BeginShowInterstitial() => OnUiThread(() => SafeCall("showInterstitial", ST.PAGE_HOME));

    public void SetHomeShowInterstitial(bool type) => OnUiThread(() => SafeCall("setHomeShowInterstitial", type));

    /// <summary>Remembers the rectangle and asks for a native advert in it; <paramref name="page"/> is not passed on.</summary>
    public void ShowNative(int width, int height, int x, int y, string page)
    {
        _nativeWidth = width;
        _nativeHeight = height;
        _nativeX = x;
        _nativeY = y;
        OnUiThread(() => SafeCall("showNative", activity, width, height, x, y, PAGE));
    }

    public void HideNative() => OnUiThread(() => SafeCall("hideNative", activity));

    public void ShowBanner() => OnUiThread(() => SafeCall("showBanner", activity));

    public void ShowBannerTop() => OnUiThread(() => SafeCall("showBanner", activity, 48));

    public void HideBanner() => OnUiThread(() => SafeCall("hideBanner", activity));

    public void ShowVideo() => OnUiThread(() => SafeCall("showVideo", PAGE));

    /// <summary>Whether a reward video is ready; false without an activity.</summary>
    public bool HasVideo() => hasActivity && SafeCall<bool>("hasVideo", PAGE);

    /// <summary>The online parameter <paramref name="key"/>; empty without an activity.</summary>
    public string GetOnlineParam(string key) => hasActivity ? SafeCall<string>("getOnlineParam", key) ?? string.Empty : string.Empty;

    /// <summary>Whether the offer wall has tasks; false without an activity.</summary>
    public bool HasTaskList() => hasActivity && SafeCall<bool>("hasOffer", 0, true, null);

    public void ShowTaskOffer(string enterType)
    {
        if (V.logEnable) Log.Info("调用JAVA端API--ShowTaskOffer--enterType=" + enterType);
        if (hasActivity) SafeCall("showOffer", 0, enterType);
    }

    public void StatisticalWindowEvent(string type)
    {
        if (V.logEnable) Log.Info("调用JAVA端API--statisticalWindowEvent--type=" + type);
        if (hasActivity) SafeCall("statisticalWindowEvent", type);
    }

    /// <summary>The publisher's review switch; on (true) without an activity.</summary>
    public bool GetCheckCtrl()
    {
        bool value = !hasActivity || SafeCall<bool>("getCheckCtrl");
        if (V.logEnable) Log.Info("<color=red>getCheckCtrl = " + value + "</color>");
        return value;
    }

    /// <summary>Leaves the app through the advertising SDK.</summary>
    public void Exit() => OnUiThread(() => SafeCall("exit", activity));

    // ---- analytics -------------------------------------------------------------------------

    public void startLevel(string EventId) => UmengSafeCall("startLevel", EventId);

    public void finishLevel(string EventId) => UmengSafeCall("finishLevel", EventId);

    public void failLevel(string EventId) => UmengSafeCall("failLevel", EventId);

    public void UMAnalayzForPaySuccess(double money, string itemID, int number, double gameMoney, int source) =>
        UmengSafeCall("pay", money, itemID, number, gameMoney, source);

    public void UMSetPlayerLevel(int level) => UmengSafeCall("setPlayerLevel", level);

    public void onEvent(string eventId)
    {
        if (!hasActivity) return;
        UmengEventSafeCall("onEvent", activity, eventId);
    }

    public void onEvent(string eventId, string param)
    {
        if (!hasActivity) return;
        UmengEventSafeCall("onEvent", activity, eventId, param);
    }

    public void OpenFacebook(string url)
    {
        if (!hasActivity) return;
        FacebookLikeSafeCall("openFacebook", activity, url);
    }

    /// <summary>A short toast; "error" stands in for an empty text.</summary>
    public void ShowAndroidToast(string data)
    {
        _toastData = string.IsNullOrEmpty(data) ? "error" : data;
        string text = _toastData;
        OnUiThread(() => _app?.ShowToast(_context, text));
    }

    // ---- calling the host app --------------------------------------------------------------

    private void OnUiThread(Action call)
    {
        if (!hasActivity) return;
        _app.RunOnUiThread(call);
    }

    /// <summary>Calls the advertising SDK's static method; nothing without the class.</summary>
    public void SafeCall(string method, params object[] args) => Call(sdkClass, method, args);

    public TResult SafeCall<TResult>(string method, params object[] args) => Call<TResult>(sdkClass, method, args);

    public void UmengSafeCall(string method, params object[] args)
    {
        if (V.logEnable) Log.Info("<color=green>UMGameAgent." + method + " " + Describe(args) + "</color>");
        Call(umengClass, method, args);
    }

    public TResult UmengSafeCall<TResult>(string method, params object[] args)
    {
        if (V.logEnable) Log.Info("<color=green>UMGameAgent." + method + " " + Describe(args) + "</color>");
        return Call<TResult>(umengClass, method, args);
    }

    public void UmengEventSafeCall(string method, params object[] args)
    {
        if (V.logEnable) Log.Info("<color=green>MobclickAgent." + method + " " + Describe(args) + "</color>");
        Call(umengEventClass, method, args);
    }

    public TResult UmengEventSafeCall<TResult>(string method, params object[] args)
    {
        if (V.logEnable) Log.Info("<color=green>MobclickAgent." + method + " " + Describe(args) + "</color>");
        return Call<TResult>(umengEventClass, method, args);
    }

    public void FacebookLikeSafeCall(string method, params object[] args) => Call(facebookLikeClass, method, args);

    public TResult FacebookLikeSafeCall<TResult>(string method, params object[] args) => Call<TResult>(facebookLikeClass, method, args);

    private void Call(IQuarnJavaClass handle, string method, object[] args) => Call<object>(handle, method, args);

    private TResult Call<TResult>(IQuarnJavaClass handle, string method, object[] args)
    {
        Attach();
        if (handle == null) return default;
        try
        {
            return handle.CallStatic(method, args) is TResult result ? result : default;
        }
        catch (Exception e)
        {
            // What goes wrong on the app's side stays there; the game carries on without the answer.
            Log.Error("调用JAVA端API失败 " + handle.className + "." + method + ": " + e.Message);
            return default;
        }
    }

    private static string Describe(object[] args)
    {
        if (args == null || args.Length == 0) return string.Empty;
        var text = new StringBuilder();
        for (int i = 0; i < args.Length; i++)
        {
            if (i > 0) text.Append(", ");
            text.Append(args[i] is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : args[i]?.ToString() ?? "null");
        }
        return text.ToString();
    }
}
