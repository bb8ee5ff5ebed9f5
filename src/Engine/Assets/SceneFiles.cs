using Engine.Core;

namespace Engine.Assets;

/// <summary>Registers the scene files of a folder so each can be loaded by its name.</summary>
public static class SceneFiles
{
    private const string PATTERN = "*.scene.json";

    /// <summary>
    /// Reads every *.scene.json under <paramref name="folder"/> (sub-folders included) and registers each
    /// good one with the scene manager; a file with a mistake is logged and skipped. Returns how many
    /// were registered.
    /// </summary>
    public static int RegisterFolder(string folder)
    {
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            Log.Error($"Scene folder '{folder}' does not exist");
            return 0;
        }
        var files = Directory.GetFiles(folder, PATTERN, SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        int count = 0;
        foreach (var file in files)
        {
            string text;
            try
            {
                text = File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Scene file '{file}' could not be read: {e.Message}");
                continue;
            }
            var name = AssetStore.NormalizePath(Path.GetRelativePath(folder, file));
            var scene = SceneAsset.Parse(name, text);
            if (scene == null) continue;
            scene.Register();
            count++;
        }
        return count;
    }
}
