using Engine.Core;
using Kelto;
using Lirrabel.QuarnSDK;

namespace Lirrabel;

/// <summary>
/// The advert pacing the publisher sets through online parameters: how often interstitials may
/// come, whether the pause and game-over screens and a running level show adverts, and the video
/// offers' settings (read on first use). A parameter that is missing or broken leaves its defaults.
/// </summary>
public class MFineBootDataHelper : QuarnSingleton<MFineBootDataHelper>
{
    public const string AD_INTERSTITAL_GLOBAL = "AD_interstital_global";
    public const string AD_INTERSTITAL_PAUSE_INTER = "AD_interstital_pause_inter";
    public const string AD_INTERSTITAL_GAMEOVER_INTER = "AD_interstital_gameover_inter";
    public const string AD_BANNER_FIGHT = "AD_banner_fight";
    public const string AD_VIDEO_FREE = "AD_video_free";
    public const string AD_VIDEO_REVIVE = "AD_video_revive";
    public const string AD_VIDEO_DAILY_LOGIN = "AD_video_daily_login";
    public const string AD_VIDEO_OVER = "AD_video_over";

    private const string BROKEN = "数据出现错误-----------------------------------------------------";

    public MGlobalInterAdArgs globalInterAdArgs = new();
    public MPauseInterAdArgs pauseInterAdArgs = new();
    public MOverInterAdArgs overInterAdArgs = new();
    public MFightBannerAdArgs fightBannerAdArgs = new();

    /// <summary>Engine time of the last interstitial this helper showed.</summary>
    public float _lastPlayTimes;

    private MFreeVideoAdArgs _MFreeVideoAdArgs;
    private MReviveVideoAdArgs _MReviveVideoAdArgs;
    private MLoginVideoAdArgs _MLoginVideoAdArgs;
    private MOverVideoAdArgs _MOverVideoAdArgs;

    /// <summary>Reads the interstitial and banner settings.</summary>
    public void InitParams()
    {
        globalInterAdArgs = new MGlobalInterAdArgs();
        if (Read(AD_INTERSTITAL_GLOBAL, out string p, "cdSeconds", "rate"))
        {
            globalInterAdArgs = new MGlobalInterAdArgs(Float(p, "cdSeconds", globalInterAdArgs.cdSeconds), Int(p, "rate", globalInterAdArgs.rate));
        }
        pauseInterAdArgs = new MPauseInterAdArgs();
        if (Read(AD_INTERSTITAL_PAUSE_INTER, out p, "open")) pauseInterAdArgs.open = Int(p, "open", pauseInterAdArgs.open);
        overInterAdArgs = new MOverInterAdArgs();
        if (Read(AD_INTERSTITAL_GAMEOVER_INTER, out p, "open")) overInterAdArgs.open = Int(p, "open", overInterAdArgs.open);
        fightBannerAdArgs = new MFightBannerAdArgs();
        if (Read(AD_BANNER_FIGHT, out p, "open")) fightBannerAdArgs.open = Int(p, "open", fightBannerAdArgs.open);
    }

    /// <summary>The free-coin video's settings.</summary>
    public MFreeVideoAdArgs freeVideoAdArgs
    {
        get
        {
            if (_MFreeVideoAdArgs != null) return _MFreeVideoAdArgs;
            var args = new MFreeVideoAdArgs();
            if (Read(AD_VIDEO_FREE, out string p, "open", "cdSeconds", "timesMax"))
            {
                args.open = Int(p, "open", args.open);
                args.cdSeconds = Float(p, "cdSeconds", args.cdSeconds);
                args.timesMax = Int(p, "timesMax", args.timesMax);
            }
            return _MFreeVideoAdArgs = args;
        }
    }

    /// <summary>The revive video's settings.</summary>
    public MReviveVideoAdArgs reviveVideoAdArgs
    {
        get
        {
            if (_MReviveVideoAdArgs != null) return _MReviveVideoAdArgs;
            var args = new MReviveVideoAdArgs();
            if (Read(AD_VIDEO_REVIVE, out string p, "open", "revivevideoCd"))
            {
                args.open = Int(p, "open", args.open);
                args.revivevideoCd = Int(p, "revivevideoCd", args.revivevideoCd);
            }
            return _MReviveVideoAdArgs = args;
        }
    }

    /// <summary>The daily-login video's settings.</summary>
    public MLoginVideoAdArgs loginVideoAdArgs
    {
        get
        {
            if (_MLoginVideoAdArgs != null) return _MLoginVideoAdArgs;
            var args = new MLoginVideoAdArgs();
            if (Read(AD_VIDEO_DAILY_LOGIN, out string p, "open")) args.open = Int(p, "open", args.open);
            return _MLoginVideoAdArgs = args;
        }
    }

    /// <summary>The end-of-game video's settings.</summary>
    public MOverVideoAdArgs overVideoAdArgs
    {
        get
        {
            if (_MOverVideoAdArgs != null) return _MOverVideoAdArgs;
            var args = new MOverVideoAdArgs();
            if (Read(AD_VIDEO_OVER, out string p, "open", "cdSeconds", "timeNumb", "timesMax"))
            {
                args.open = Int(p, "open", args.open);
                args.cdSeconds = Float(p, "cdSeconds", args.cdSeconds);
                args.timeNumb = Int(p, "timeNumb", args.timeNumb);
                args.timesMax = Int(p, "timesMax", args.timesMax);
            }
            return _MOverVideoAdArgs = args;
        }
    }

    /// <summary>An interstitial on the pause screen, when the pacing allows it; true when it asked for one.</summary>
    public bool ShowPauseInterAd(bool isRate) => ShowPacedInterstitial(isRate, pauseInterAdArgs.open);

    /// <summary>An interstitial at the end of a game, when the pacing allows it; true when it asked for one.</summary>
    public bool ShowOverInterAd(bool isRate) => ShowPacedInterstitial(isRate, overInterAdArgs.open);

    private bool ShowPacedInterstitial(bool isRate, int open)
    {
        if (globalInterAdArgs.rate == 1 && !isRate) return false;
        if (Time.time - _lastPlayTimes < globalInterAdArgs.cdSeconds || open != 1) return false;
        QuarnSDKUtil.QuarnShowInterstitial();
        _lastPlayTimes = Time.time;
        return true;
    }

    /// <summary>Starts the interstitial pause from now.</summary>
    public void SetLastPlayTimes() => _lastPlayTimes = Time.time;

    /// <summary>The banner of a running level, when the settings allow it.</summary>
    public void ShowFightBannerAD(bool isRate, int type)
    {
        if ((globalInterAdArgs.rate != 1 || isRate) && fightBannerAdArgs.open == 1) QuarnSDKUtil.QuarnShowBanner(type);
    }

    /// <summary>Whether the revive video is offered on play <paramref name="playTime"/>.</summary>
    public bool IshasReviveChance(int playTime)
    {
        if (!QuarnSDKUtil.QuarnHasVideo()) return false;
        var args = reviveVideoAdArgs;
        if (args.open != 1) return false;
        if (playTime <= 1 && args.revivevideoCd < 2) return true;
        // A spacing of 0 (or less) from a broken parameter offers nothing rather than dividing by it.
        return args.revivevideoCd > 0 && playTime % args.revivevideoCd == 0;
    }

    // The raw parameter, logged; false (with the defaults kept) when it is missing or lacks a key.
    private static bool Read(string name, out string p, params string[] keys)
    {
        p = QuarnSDKUtil.QuarnGetOnlineParam(name);
        if (V.logEnable) Log.Info(name + " = " + p);
        if (p.Length == 0) return false;
        for (int i = 0; i < keys.Length; i++)
        {
            if (QuarnSDKUtil.ParseUMengOnlineConfig(p, keys[i]).Length > 0) continue;
            Log.Warning(name + BROKEN);
            return false;
        }
        return true;
    }

    private static int Int(string p, string key, int fallback) =>
        NumberText.TryInt(QuarnSDKUtil.ParseUMengOnlineConfig(p, key), out int v) ? v : fallback;

    private static float Float(string p, string key, float fallback) =>
        NumberText.TryFloat(QuarnSDKUtil.ParseUMengOnlineConfig(p, key), out float v) && float.IsFinite(v) ? v : fallback;
}
