namespace Lirrabel.Desktop;

/// <summary>
/// One running game per data folder. Two copies playing on the same folder each hold the whole record
/// in memory, and the one that quits last writes over the other's wins; so the first holds a lock on
/// a file in the folder for as long as it runs, and a second finds it taken and stops before it reads
/// or writes anything there. The system drops the lock with the process, however the process ends,
/// so a crash never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the data folder. It is never removed: removing it would let two runs lock two different files.</summary>
    public const string FILE_NAME = ".lirrabel.lock";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Takes the lock on <paramref name="dataFolder"/>; null with <paramref name="held"/> true when another
    /// run holds it. Other failures (a folder that cannot be written) are thrown as they come.
    /// </summary>
    public static DataFolderLock TryTake(string dataFolder, out bool held)
    {
        held = false;
        string path = Path.Combine(dataFolder, FILE_NAME);
        try
        {
            // Unshared, the file is locked exclusively for other processes (flock on Linux), not only opened.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(stream);
        }
        catch (IOException e) when (IsSharingViolation(e, path))
        {
            held = true;
            return null;
        }
    }

    // A lock held elsewhere is reported as an IOException whose file exists; a full disk or a missing
    // folder comes with other messages, and is no sign of another run.
    private static bool IsSharingViolation(IOException e, string path) =>
        e is not FileNotFoundException and not DirectoryNotFoundException && File.Exists(path) &&
        (e.HResult == 11 || e.Message.Contains("used by another process", StringComparison.OrdinalIgnoreCase) || e.HResult == unchecked((int)0x80070020));

    public void Dispose() => _stream.Dispose();
}
