using System.Globalization;
using System.Text;
using Engine.Core;
using Kelto;

namespace Lirrabel;

/// <summary>
/// Shortcuts to the advertising bridge for the game's screens, and the rules that decide from the
/// publisher's online parameters whether an advert or a rating prompt is shown. An online
/// parameter is a text of groups "{key=value}" (see <see cref="ParseUMengOnlineConfig"/>).
/// </summary>
public static class QuarnSDKUtil
{
    public const string IN_APP_OPTS = "in_app_opts";
    public const string IN_APP_AD_OPTS = "in_app_ad_opts";
    public const string RATE_POP = "rate_pop";
    public const string INTERSTITIAL_START = "interstitial_start";
    public const string RATE_POP_TYPE = "rate_pop_type";
    public const string AD_INTERSTITIAL = "ad_interstitial";
    public const string GUIDE_ICON_SWT = "guide_icon_swt";
    public const string BANNER_START = "banner_start";
    public const string RESULT_ICON_SWT = "result_icon_swt";
    public const string AD_BANNER = "ad_banner";
    public const string GUIDE_ICON_TYPE = "guide_icon_type";
    public const string AD_NATIVE = "ad_native";
    public const string NATIVE_START = "native_start";

    /// <summary>Kept for the host app's side; not read.</summary>
    public static int _lastBannerType;

    private static readonly Random _random = new();

    /// <summary>A uniform draw from 0 to 1 for the advert chances; a test may set its own.</summary>
    public static Func<float> random { get; set; } = static () => (float)_random.NextDouble();

    /// <summary>
    /// Start of the store page address of this game, followed by its escaped app identifier; empty
    /// when the build has no store page (the desktop), so the rating prompt's "rate" opens nothing.
    /// </summary>
    public static string storePageUrl { get; set; } = string.Empty;

    private static QuarnSdk sdk => QuarnSdk.Instance;

    // ---- shortcuts -------------------------------------------------------------------------

    public static string QuarnGetOnlineParam(string str) => sdk?.GetOnlineParam(str) ?? string.Empty;

    public static bool QuarnHasVideo()
    {
        bool has = sdk?.HasVideo() ?? false;
        if (V.logEnable) Log.Info("QuarnHasVideo " + has);
        return has;
    }

    public static void QuarnShowVideo() => sdk?.ShowVideo();

    public static void QuarnShowInterstitial() => sdk?.ShowInterstitial();

    public static void QuarnShowInterstitial(int type) => sdk?.ShowInterstitial(type);

    public static void QuarnShowNative(int width, int height, int x, int y) => sdk?.ShowNative(width, height, x, y, ST.PAGE_MAIN);

    public static void QuarnHideNative() => sdk?.HideNative();

    /// <summary>Type 1 shows the banner at the top, any other at the bottom.</summary>
    public static void QuarnShowBanner(int type)
    {
        if (type == 1) sdk?.ShowBannerTop();
        else sdk?.ShowBanner();
    }

    public static void QuarnSetShowHomeAD(bool need2show) => sdk?.SetHomeShowInterstitial(need2show);

    public static void QuarnHideBanner() => sdk?.HideBanner();

    public static bool HasTaskOffer() => sdk?.HasTaskList() ?? false;

    public static void ShowTaskOffer(string enterType) => sdk?.ShowTaskOffer(enterType);

    public static void QuarnShowExit() => sdk?.ShowExit();

    public static void QuarnOnEvent(string firstStr) => sdk?.onEvent(firstStr);

    public static void QuarnOnEvent(string firstStr, string secondStr) => sdk?.onEvent(firstStr, secondStr);

    public static void QuarnStartLevel(string level) => sdk?.startLevel(level);

    public static void QuarnFinishLevel(string level) => sdk?.finishLevel(level);

    public static void QuarnFailLevel(string level) => sdk?.failLevel(level);

    public static void QuarnUMAnalayzForPaySuccess(double money, string itemID, int number, double gameMoney, int source) =>
        sdk?.UMAnalayzForPaySuccess(money, itemID, number, gameMoney, source);

    public static void QuarnUMSetPlayerLevel(int level) => sdk?.UMSetPlayerLevel(level);

    /// <summary>The publisher's review switch; on without a host app.</summary>
    public static bool QuarnGetCheckCtrl() => sdk?.GetCheckCtrl() ?? true;

    public static void OpenFaceboolURL(string url) => sdk?.OpenFacebook(url);

    // ---- online parameters -----------------------------------------------------------------

    /// <summary>
    /// The value of <paramref name="keyStr"/> in <paramref name="str"/>, a text of groups
    /// "{key=value}": outside a group everything is ignored; inside one, what comes before the
    /// first "=" is the key and the rest the value ("=" kept), spaces, tabs and line breaks dropped
    /// from both. The first group with the key answers; empty when none has it.
    /// </summary>
    public static string ParseUMengOnlineConfig(string str, string keyStr)
    {
        if (string.IsNullOrEmpty(str) || string.IsNullOrEmpty(keyStr))
        {
            if (V.logEnable) Log.Info("FinebootOnlineConfigSTR is unable !");
            return string.Empty;
        }
        var key = new StringBuilder();
        var value = new StringBuilder();
        bool inGroup = false, inValue = false;
        foreach (char c in str)
        {
            switch (c)
            {
                case '{':
                    inGroup = true;
                    inValue = false;
                    key.Clear();
                    value.Clear();
                    continue;
                case '}':
                    if (inGroup && key.ToString() == keyStr) return value.ToString();
                    inGroup = false;
                    continue;
                case ' ':
                case '\n':
                case '\r':
                case '\t':
                    continue;
            }
            if (!inGroup) continue;
            if (!inValue && c == '=') inValue = true;
            else if (inValue) value.Append(c);
            else key.Append(c);
        }
        if (V.logEnable) Log.Info("Can't Get " + keyStr + " OnlineSTR");
        return string.Empty;
    }

    // ---- decisions -------------------------------------------------------------------------

    /// <summary>Shows an interstitial when "in_app_ad_opts" allows one on play <paramref name="playTrack"/>; true when it asked for one.</summary>
    public static bool ShowInterstialAD(int playTrack, bool isShowOrRate, int type) => ShowInterstialAD(playTrack, isShowOrRate, type, AD_INTERSTITIAL);

    /// <summary>As <see cref="ShowInterstialAD(int, bool, int)"/>, reading the rate from <paramref name="paramsKey"/>.</summary>
    public static bool ShowInterstialAD(int playTrack, bool isShowOrRate, int type, string paramsKey)
    {
        string p = QuarnGetOnlineParam(IN_APP_AD_OPTS);
        if (V.logEnable) Log.Info("onlineParams = " + p + ",isShowOrRate = " + isShowOrRate + ",playTrack = " + playTrack + ",type = " + type);
        if (!PassesStart(p, INTERSTITIAL_START, "interstitial_start = ", playTrack, isShowOrRate)) return false;
        string v = ParseUMengOnlineConfig(p, paramsKey);
        if (V.logEnable) Log.Info("AD_INTERSTITIAL = " + v);
        if (!ChanceAllows(v, playTrack, "AD_INTERSTITIAL number = ")) return false;
        QuarnShowInterstitial(type);
        return true;
    }

    /// <summary>Shows or hides the banner as "in_app_ad_opts" says for play <paramref name="playTrack"/>; true when it shows one.</summary>
    public static bool ShowBannerAD(int playTrack, bool isShowOrRate, int bannerType)
    {
        if (V.logEnable) Log.Info("isShowOrRate = " + isShowOrRate);
        return DecideBanner(playTrack, isShowOrRate, bannerType, AD_BANNER);
    }

    /// <summary>As <see cref="ShowBannerAD(int, bool, int)"/>, reading the switch from <paramref name="paramsKey"/>.</summary>
    public static void ShowBannerAD(int playTrack, bool isShowOrRate, int bannerType, string paramsKey)
    {
        if (V.logEnable) Log.Info("DataRecord.IsShowRateBoard = " + isShowOrRate);
        DecideBanner(playTrack, isShowOrRate, bannerType, paramsKey);
    }

    private static bool DecideBanner(int playTrack, bool isShowOrRate, int bannerType, string paramsKey)
    {
        string p = QuarnGetOnlineParam(IN_APP_AD_OPTS);
        if (V.logEnable) Log.Info("onlineParams = " + p);
        if (!PassesStart(p, BANNER_START, "bannerStart = ", playTrack, isShowOrRate)) return false;
        string v = ParseUMengOnlineConfig(p, paramsKey);
        if (V.logEnable) Log.Info("AD_BANNER =" + v);
        if (v.Length == 0 || !TryInt(v, out int n)) return false;
        if (V.logEnable) Log.Info("AD_BANNER number =" + n);
        if (n == 0)
        {
            QuarnHideBanner();
            return false;
        }
        if (n == 2 && !isShowOrRate) return false;
        QuarnShowBanner(bannerType);
        return true;
    }

    /// <summary>Shows a native advert in the rectangle when "in_app_ad_opts" allows one; true when it asked for one.</summary>
    public static bool ShowNativeAD(int playTrack, bool isShowOrRate, int width, int height, int x, int y)
    {
        string p = QuarnGetOnlineParam(IN_APP_AD_OPTS);
        if (V.logEnable) Log.Info("onlineParams = " + p + ",isShowOrRate = " + isShowOrRate + ",playTrack = " + playTrack);
        if (!PassesStart(p, NATIVE_START, "native_start = ", playTrack, isShowOrRate)) return false;
        string v = ParseUMengOnlineConfig(p, AD_NATIVE);
        if (V.logEnable) Log.Info("AD_NATIVE = " + v);
        if (!ChanceAllows(v, playTrack, "AD_NATIVE number = ")) return false;
        QuarnShowNative(width, height, x, y);
        return true;
    }

    // "<kind>_start" = a: nothing before play a, and a = 0 keeps the advert for a rated game only.
    private static bool PassesStart(string p, string startKey, string logPrefix, int playTrack, bool isShowOrRate)
    {
        string start = ParseUMengOnlineConfig(p, startKey);
        if (start.Length == 0 || !TryInt(start, out int a)) return true;
        if (V.logEnable) Log.Info(logPrefix + a);
        if (playTrack < a) return false;
        return a != 0 || isShowOrRate;
    }

    // x = 0: never; 0 < x < 1: with chance x; x >= 1: on every play that is a multiple of x rounded up.
    private static bool ChanceAllows(string v, int playTrack, string logPrefix)
    {
        if (v.Length == 0) return false;
        if (!NumberText.TryFloat(v, out float x) || !float.IsFinite(x)) return false;
        if (V.logEnable) Log.Info(logPrefix + x.ToString(CultureInfo.InvariantCulture));
        if (x <= 0f) return false;
        if (x < 1f) return x >= random();
        int every = (int)MathF.Ceiling(x);
        return playTrack % every == 0;
    }

    /// <summary>
    /// Whether to ask for a rating on play <paramref name="playTrack"/>: never for a game already
    /// rated, and not before "rate_pop". <paramref name="isShow5StarPanel"/> tells whether to ask
    /// with the five-star panel ("rate_pop_type" 1 while the review switch is off).
    /// </summary>
    public static bool ShowRateBoard(int playTrack, bool isShowOrRate, out bool isShow5StarPanel)
    {
        isShow5StarPanel = false;
        if (isShowOrRate) return false;
        string p = QuarnGetOnlineParam(IN_APP_OPTS);
        if (V.logEnable) Log.Info("IN_APP_OPTS = " + p);
        if (!TryInt(ParseUMengOnlineConfig(p, RATE_POP), out int a) || a == 0 || a > playTrack) return false;
        isShow5StarPanel = TryInt(ParseUMengOnlineConfig(p, RATE_POP_TYPE), out int type) && type == 1 && !QuarnGetCheckCtrl();
        return true;
    }

    /// <summary>Whether the level numbered <paramref name="level"/> is on the list "rate_pop" of "in_app_opts" (numbers split by ",").</summary>
    public static bool MShowRateBoard(int level)
    {
        string p = QuarnGetOnlineParam(IN_APP_OPTS);
        if (V.logEnable) Log.Info("IN_APP_OPTS = " + p);
        string list = ParseUMengOnlineConfig(p, RATE_POP);
        if (list.Length == 0) return false;
        foreach (var part in list.Split(','))
        {
            if (TryInt(part, out int listed) && listed == level) return true;
        }
        return false;
    }

    /// <summary>The icon kind home shows ("guide_icon_type"), or -1 when "guide_icon_swt" is missing or off.</summary>
    public static int GetInfo2HomeIcon() => IconKind(GUIDE_ICON_SWT);

    /// <summary>The icon kind the result shows ("guide_icon_type"), or -1 when "result_icon_swt" is missing or off.</summary>
    public static int GetInfo2OverIcon() => IconKind(RESULT_ICON_SWT);

    private static int IconKind(string switchKey)
    {
        string p = QuarnGetOnlineParam(IN_APP_OPTS);
        if (!TryInt(ParseUMengOnlineConfig(p, switchKey), out int on) || on <= 0) return -1;
        return TryInt(ParseUMengOnlineConfig(p, GUIDE_ICON_TYPE), out int kind) ? kind : -1;
    }

    // ---- outward links ---------------------------------------------------------------------

    /// <summary>Opens this game's page in the store, when the build has one.</summary>
    public static void OpenAppStoreURL()
    {
        string page = StorePage();
        if (page == null)
        {
            if (V.logEnable) Log.Info("打开应用商店页面 (这个版本没有商店页面)");
            return;
        }
        Application.OpenURL(page);
    }

    /// <summary>The store page of this game, or none when the build has no usable store page address.</summary>
    public static string StorePage()
    {
        string prefix = storePageUrl;
        if (string.IsNullOrWhiteSpace(prefix)) return null;
        string page = prefix + Uri.EscapeDataString(Application.identifier ?? string.Empty);
        // Only a web page: a changed setting must never make the game open a program or a file.
        if (!Uri.TryCreate(page, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)) return null;
        return uri.AbsoluteUri;
    }

    /// <summary>Opens a new mail to the game's support address.</summary>
    public static void SendEmailToUS() => MSupportMail.Send();

    /// <summary>Application version, device model and operating system.</summary>
    public static string MyPhoneInfo() => MSupportMail.PhoneInfo();

    /// <summary>URL escaping with spaces as "%20", never "+".</summary>
    public static string MyEscapeURL(string text) => Uri.EscapeDataString(text ?? string.Empty).Replace("+", "%20");

    private static bool TryInt(string text, out int value) =>
        NumberText.TryInt(text?.Trim(), out value);
}
