using Engine.Device;

namespace Kelto;

/// <summary>
/// The status lines of the loading panels, in Chinese and in English. They are needed before any
/// data table is loaded (the launch checks the package and the content server first), so they cannot
/// come from the Text table and live here instead; the language is the configuration's.
/// </summary>
public static class VLoadingTexts
{
    /// <summary>Whether the configured language reads Chinese.</summary>
    public static bool chinese
    {
        get
        {
            var language = (V.GameConfig() ?? VBundle.configWithoutEntry)?.currentLanguage ?? SystemLanguage.English;
            return language is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional;
        }
    }

    /// <summary>A pass over the game's own files.</summary>
    public static string checkingFiles => chinese ? "正在检查游戏文件……" : "Checking the game files…";

    /// <summary>Fetching the content server's manifests and batch information.</summary>
    public static string checkingForUpdates => chinese ? "正在检查更新……" : "Checking for updates…";

    /// <summary>Downloading the bundles of an update.</summary>
    public static string DownloadingUpdates(int done, int total) =>
        chinese ? "正在下载更新（" + done + "/" + total + "）……" : "Downloading updates (" + done + " of " + total + ")…";

    /// <summary>The content server is not answering; the launch goes on without it after <paramref name="seconds"/>.</summary>
    public static string ServerNotAnswering(int seconds) =>
        chinese
            ? "更新服务器没有响应，正在重试，" + seconds + " 秒后直接开始。"
            : "The update server is not answering. Trying again; starting without updates in " + seconds + " s.";

    /// <summary>The update was given up; the game starts with what it has.</summary>
    public static string startingWithoutUpdates =>
        chinese ? "无法从服务器更新，使用已安装的内容开始游戏。" : "Could not update from the server. Starting with the installed game.";
}
