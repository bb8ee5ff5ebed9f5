/*
 * Points Application.persistentDataPath at a new, uniquely named directory, then restores the old
 * path and deletes the directory on disposal. Overlapping instances must be disposed in reverse
 * order, or the wrong path is restored.
 */
using Engine.Core;

namespace Engine.Tests.Services;

/// <summary>A fresh data folder for one test, set as the application's and removed afterwards.</summary>
public sealed class TempDataFolder : IDisposable
{
    private readonly string _previous;

    public TempDataFolder()
    {
        path = Path.Combine(Path.GetTempPath(), "lirrabel-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        _previous = Application.persistentDataPath;
        Application.persistentDataPath = path;
    }

    public string path { get; }

    public string File(string name) => Path.Combine(path, name);

    public void Dispose()
    {
        Application.persistentDataPath = _previous;
        // Deletion is best effort: a file still held open leaves the folder behind instead of
        // failing the test.
        try { Directory.Delete(path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
