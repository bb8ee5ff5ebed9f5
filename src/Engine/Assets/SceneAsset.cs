using Engine.Core;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// A scene described as data: {"name": "Home", "roots": [objects]}, each object written as in an
/// <see cref="ObjectTemplate"/>. References between objects start with a root's name.
/// <see cref="Register"/> makes it loadable by name through the scene manager.
/// </summary>
public sealed class SceneAsset : EngineObject
{
    private readonly TemplatePlan _plan;

    private SceneAsset(string name, string sceneName, TemplatePlan plan)
    {
        this.name = name;
        this.sceneName = sceneName;
        _plan = plan;
    }

    /// <summary>The name the scene is loaded by.</summary>
    public string sceneName { get; }

    /// <summary>Reads a scene file; null (logged, naming the file and the spot) when it has a mistake.</summary>
    public static SceneAsset Parse(string name, string json)
    {
        if (!TryParse(name, json, out var scene, out var error)) Log.Error(error);
        return scene;
    }

    /// <summary>Reads a scene file from its UTF-8 bytes, as the store holds it; null (logged) when it has a mistake.</summary>
    internal static SceneAsset Parse(string name, ReadOnlySpan<byte> utf8)
    {
        bool read = DataReader.TryRead(utf8, out var root, out var error);
        if (!TryBuild(name, read, root, ref error, out var scene)) Log.Error(error);
        return scene;
    }

    public static bool TryParse(string name, string json, out SceneAsset scene, out string error)
    {
        bool read = DataReader.TryRead(json, out var root, out error);
        return TryBuild(name, read, root, ref error, out scene);
    }

    private static bool TryBuild(string name, bool read, DataNode root, ref string error, out SceneAsset scene)
    {
        scene = null;
        name ??= string.Empty;
        if (!read)
        {
            error = $"Scene '{name}': {error}";
            return false;
        }
        if (!root.isObject)
        {
            error = $"Scene '{name}' ({root.position}): a scene file is an object with \"name\" and \"roots\"";
            return false;
        }
        foreach (var (key, value) in root.Members)
        {
            if (key != "name" && key != "roots")
            {
                error = $"Scene '{name}' ({value.position}): a scene has no setting '{key}' (name, roots)";
                return false;
            }
        }
        var nameNode = root.Get("name");
        string sceneName = SceneNameFromPath(name);
        if (nameNode != null)
        {
            if (nameNode.kind != DataKind.String || nameNode.text.Length == 0)
            {
                error = $"Scene '{name}' ({nameNode.position}): \"name\" must be a non-empty string";
                return false;
            }
            sceneName = nameNode.text;
        }
        var roots = root.Get("roots");
        if (roots != null && roots.kind != DataKind.Array)
        {
            error = $"Scene '{name}' ({roots.position}): \"roots\" must be an array of objects";
            return false;
        }
        if (!TemplatePlan.TryRead(name, true, roots?.Items ?? Array.Empty<DataNode>(), out var plan, out error)) return false;
        scene = new SceneAsset(name, sceneName, plan);
        return true;
    }

    /// <summary>"scenes/Home.scene.json" is the scene "Home" when the file does not name it.</summary>
    internal static string SceneNameFromPath(string path)
    {
        var file = Path.GetFileName(path ?? string.Empty);
        const string suffix = ".scene.json";
        return file.EndsWith(suffix, StringComparison.OrdinalIgnoreCase) ? file[..^suffix.Length] : file;
    }

    /// <summary>Builds the scene's objects into <paramref name="scene"/>; false (logged, nothing added) on a missing asset.</summary>
    public bool Build(Engine.Scene.Scene scene)
    {
        if (scene == null || !scene.isLoaded)
        {
            Log.Error($"Scene '{name}': no loaded scene to build into");
            return false;
        }
        if (!_plan.Build(out var roots, out var error))
        {
            Log.Error(error);
            return false;
        }
        foreach (var root in roots) TemplatePlan.Attach(root, null, scene);
        return true;
    }

    /// <summary>Makes <see cref="SceneManager.LoadScene"/> and LoadSceneAsync with <see cref="sceneName"/> build this scene.</summary>
    public void Register()
    {
        var self = this;
        SceneManager.RegisterScene(sceneName, scene => self.Build(scene));
    }

    internal override void DestroyNow() => isDestroyed = true;
}
