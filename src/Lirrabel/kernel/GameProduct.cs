using Engine.Core;

namespace Lirrabel;

/// <summary>
/// The game's own names, which the engine leaves to the program: the product name services know it
/// by, its identifier, the folders a player's data lives in, its log files and its window. The
/// folder name and the log prefix are the player's progress and history on disk: changing them
/// would leave both behind.
/// </summary>
public static class GameProduct
{
    /// <summary>The product name: the cloud archive files saves under it and the support mail names it.</summary>
    public const string NAME = "Lirrabel";

    /// <summary>The application identifier; the store page is found by it.</summary>
    public const string IDENTIFIER = "com.lirrabel.game";

    /// <summary>The folder name inside each per-user base folder (data, cache, logs).</summary>
    public const string FOLDER_NAME = "lirrabel";

    /// <summary>The start of every run's log file name.</summary>
    public const string LOG_FILE_PREFIX = "lirrabel-";

    /// <summary>The window's title.</summary>
    public const string WINDOW_TITLE = NAME;

    /// <summary>Tells the engine the game's name and identifier; the game does this as it starts, before any service asks.</summary>
    public static void Apply()
    {
        Application.productName = NAME;
        Application.identifier = IDENTIFIER;
    }
}
