using Engine.Core;

namespace Lirrabel.Desktop;

/// <summary>
/// What a program built on the desktop start-up makes of it: its name, its options and what it
/// shows once the engine runs. As it stands this is the game's executable; the developer tools
/// derive from it, so that both share one start-up (data folder, lock, log files, package check,
/// backend, frame loop) and only the scene differs.
/// </summary>
public class DesktopStart
{
    /// <summary>The program's name, at the start of each of its messages.</summary>
    public virtual string programName => "Lirrabel.Desktop";

    /// <summary>The text --help prints.</summary>
    public virtual string usage => DesktopOptions.USAGE;

    /// <summary>Reads the command line; false with a message naming the bad option when it does not make sense.</summary>
    public virtual bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error) =>
        DesktopOptions.TryParse(args, out options, out error);

    /// <summary>
    /// Once the options are read and before anything is touched: none, or why the run cannot do what
    /// it was asked with the package in <paramref name="package"/> (the run then stops as with a bad option).
    /// </summary>
    public virtual string CheckRequest(string package) => null;

    /// <summary>Whether the run plays the game: its files are then looked over first and '--play-level' applies.</summary>
    public virtual bool playsTheGame => true;

    /// <summary>Loads what the run shows, on a running engine host; false (logged) when it could not be loaded.</summary>
    public virtual bool StartScene(DesktopOptions options)
    {
        GameFonts.UseDefault(Application.streamingAssetsPath);
        return GameBoot.Start(options.configOverrides);
    }
}
