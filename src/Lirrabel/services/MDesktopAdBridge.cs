using Engine.Core;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The advertising bridge of a desktop build: there are no adverts, no reward videos, no rating
/// prompts and no store page, so it shows nothing and answers false; it only notes in the log what
/// it was asked.
/// </summary>
public class MDesktopAdBridge : IAdBridge
{
    public void ShowInterstitial()
    {
        if (V.logEnable) Log.Info("插屏广告 (桌面版没有广告)");
    }

    public bool MShowRateBoard(int levelIndex) => false;

    public void OpenAppStoreURL()
    {
        if (V.logEnable) Log.Info("打开应用商店页面 (桌面版没有商店页面)");
    }

    public bool HasVideo() => false;

    /// <summary>Never asked while <see cref="HasVideo"/> is false; were it asked, the video closes unpaid.</summary>
    public void ShowVideo(Action onReward, Action onClosed) => onClosed?.Invoke();
}
