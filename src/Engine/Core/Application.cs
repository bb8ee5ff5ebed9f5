namespace Engine.Core;

/// <summary>How the device reaches the network, as the game asks before downloads.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Facts about the running application and its folders, and its life-cycle events.</summary>
public static class Application
{
    private static ApplicationState S => EngineWorld.current.application;

    /// <summary>True while the host runs frames.</summary>
    public static bool isPlaying
    {
        get => S.isPlaying;
        internal set => S.isPlaying = value;
    }

    /// <summary>True between the pause event and the resume event (window minimised or unfocused).</summary>
    public static bool isPaused
    {
        get => S.isPaused;
        internal set => S.isPaused = value;
    }

    public static bool isFocused
    {
        get => S.isFocused;
        internal set => S.isFocused = value;
    }

    /// <summary>
    /// The user's data folder: the preferences (the save record among them) live here. The program
    /// sets it from its own folder name (<see cref="DefaultDataPath"/>) before anything is read; until
    /// then (and after it is set to none) it is the per-user folder <see cref="UNNAMED_FOLDER_NAME"/>,
    /// never a product's.
    /// </summary>
    public static string persistentDataPath
    {
        get => _dataPath ?? DefaultDataPath(UNNAMED_FOLDER_NAME);
        set => _dataPath = value;
    }

    private static string _dataPath;

    /// <summary>The app package (built-in files) folder shipped next to the executable.</summary>
    public static string streamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "package");

    /// <summary>
    /// The folder for files that may be thrown away and fetched again (the bundle cache). Unless set,
    /// "cache" inside the data folder, so a test's fresh data folder holds its cache too; the desktop
    /// executable sets the per-user cache folder.
    /// </summary>
    public static string temporaryCachePath
    {
        get => _cachePath ?? Path.Combine(persistentDataPath, "cache");
        set => _cachePath = value;
    }

    private static string _cachePath;

    public static string version { get; set; } = "1.0.0";

    /// <summary>The application's identifier (its store page is found by it); the game sets its own when it starts.</summary>
    public static string identifier { get; set; } = "game";

    /// <summary>The product's name as services and the player see it; the game sets its own when it starts.</summary>
    public static string productName { get; set; } = "Game";

    /// <summary>The name of the platform the game runs on, e.g. "Linux", "Windows", "OSX".</summary>
    public static string platform =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";

    /// <summary>Whether the network can be reached; the desktop host sets this from its own check.</summary>
    public static NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Frame rate wish, forwarded to <see cref="Time.targetFrameRate"/>.</summary>
    public static int targetFrameRate
    {
        get => Time.targetFrameRate;
        set => Time.targetFrameRate = value;
    }

    /// <summary>Keep running frames while unfocused; the desktop default, pause events are still raised.</summary>
    public static bool runInBackground { get; set; } = true;

    /// <summary>Raised when the application is paused (true) or resumed (false), after the behaviours' hooks.</summary>
    public static event Action<bool> pauseChanged
    {
        add => S.pauseChanged += value;
        remove => S.pauseChanged -= value;
    }

    /// <summary>Raised when the window gains (true) or loses (false) the focus.</summary>
    public static event Action<bool> focusChanged
    {
        add => S.focusChanged += value;
        remove => S.focusChanged -= value;
    }

    /// <summary>Raised once when the application quits, after the behaviours' quit hooks.</summary>
    public static event Action quitting
    {
        add => S.quitting += value;
        remove => S.quitting -= value;
    }

    /// <summary>Where URLs go; the desktop host opens the system browser, tests record them.</summary>
    public static Action<string> urlOpener { get; set; }

    internal static bool quitRequested => S.quitRequested;

    /// <summary>Asks the host to quit at the end of this frame.</summary>
    public static void Quit() => S.quitRequested = true;

    /// <summary>
    /// Opens a web page or a new mail. Only absolute http, https and mailto addresses that name a
    /// host (for mail, a whole address) are passed to <see cref="urlOpener"/>; anything else, a
    /// local file or another program's scheme, is refused with a warning.
    /// </summary>
    public static void OpenURL(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto) ||
            string.IsNullOrEmpty(uri.Host) || (uri.Scheme == Uri.UriSchemeMailto && string.IsNullOrEmpty(uri.UserInfo)))
        {
            Log.Warning($"OpenURL: refused '{url}' (only http, https and mailto addresses are opened)");
            return;
        }
        if (urlOpener != null) urlOpener(uri.AbsoluteUri);
        else Log.Info($"OpenURL: {uri.AbsoluteUri}");
    }

    internal static void RaisePause(bool paused) => S.pauseChanged?.Invoke(paused);

    internal static void RaiseFocus(bool focused) => S.focusChanged?.Invoke(focused);

    internal static void RaiseQuitting() => S.quitting?.Invoke();

    internal static void Reset()
    {
        var s = S;
        s.isPlaying = false;
        s.isPaused = false;
        s.isFocused = true;
        s.quitRequested = false;
        s.pauseChanged = null;
        s.focusChanged = null;
        s.quitting = null;
    }

    /// <summary>
    /// The folder name inside each per-user base folder for a program that has not named its own (an
    /// engine test, a tool): apart from every product's folder, so that nothing it writes reaches a
    /// player's progress.
    /// </summary>
    public const string UNNAMED_FOLDER_NAME = "unnamed-game";

    /// <summary>The per-user data folder named <paramref name="folderName"/>: under $XDG_DATA_HOME (else ~/.local/share) on Linux, under the local application data folder elsewhere.</summary>
    public static string DefaultDataPath(string folderName) =>
        Path.Combine(XdgBase("XDG_DATA_HOME", ".local", "share") ?? LocalApplicationData(), CheckFolderName(folderName));

    /// <summary>The per-user cache folder named <paramref name="folderName"/>: under $XDG_CACHE_HOME (else ~/.cache) on Linux, the data folder's "cache" elsewhere.</summary>
    public static string DefaultCachePath(string folderName) =>
        XdgBase("XDG_CACHE_HOME", ".cache") is string xdg
            ? Path.Combine(xdg, CheckFolderName(folderName))
            : Path.Combine(LocalApplicationData(), CheckFolderName(folderName), "cache");

    /// <summary>The per-user state folder named <paramref name="folderName"/>, where the logs go: under $XDG_STATE_HOME (else ~/.local/state) on Linux, the data folder's "logs" elsewhere.</summary>
    public static string DefaultStatePath(string folderName) =>
        XdgBase("XDG_STATE_HOME", ".local", "state") is string xdg
            ? Path.Combine(xdg, CheckFolderName(folderName))
            : Path.Combine(LocalApplicationData(), CheckFolderName(folderName), "logs");

    // One plain folder name: a name with a separator or "..", or none at all, would put a program's
    // files beside or above the per-user base folder instead of inside its own.
    private static string CheckFolderName(string folderName)
    {
        if (string.IsNullOrWhiteSpace(folderName) || folderName == "." || folderName == ".." ||
            folderName.IndexOfAny(new[] { '/', '\\' }) >= 0 || folderName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"'{folderName}' is not a plain folder name", nameof(folderName));
        return folderName;
    }

    // On Linux, the folder an XDG variable names, or its default under the home folder; none elsewhere.
    // The variables count only as absolute paths, as the base directory rules say.
    private static string XdgBase(string variable, params string[] underHome)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), Path.Combine(underHome));
    }

    private static string LocalApplicationData() => Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
}

/// <summary>The life cycle of one world: whether it plays, is paused or focused, and who hears of it.</summary>
internal sealed class ApplicationState
{
    internal bool isPlaying;
    internal bool isPaused;
    internal bool isFocused = true;
    internal bool quitRequested;
    internal Action<bool> pauseChanged;
    internal Action<bool> focusChanged;
    internal Action quitting;
}
