namespace Lirrabel;

/// <summary>
/// The advertising side of the publisher's bridge as the screens use it: the interstitial, the
/// remotely listed levels that ask for a rating, and the store page. A build with the publisher's
/// bridge sets its own on <see cref="MEntry.adBridge"/>; the screens never change for it.
/// </summary>
public interface IAdBridge
{
    /// <summary>Shows an interstitial advert when the advertising layer has one; returns at once.</summary>
    void ShowInterstitial();

    /// <summary>Whether the level numbered <paramref name="levelIndex"/> (the Level row's index) is one after which the player is asked for a rating.</summary>
    bool MShowRateBoard(int levelIndex);

    /// <summary>Opens the game's page in the app store.</summary>
    void OpenAppStoreURL();

    /// <summary>Whether a reward video is ready to be shown now.</summary>
    bool HasVideo();

    /// <summary>
    /// Shows the reward video. <paramref name="onReward"/> runs when it pays out, <paramref name="onClosed"/>
    /// when it is closed without paying; one of them runs exactly once, on the frame thread.
    /// </summary>
    void ShowVideo(Action onReward, Action onClosed);
}
