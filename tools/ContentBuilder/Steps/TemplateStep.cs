using System.Text;
using System.Text.Json;
using Engine.Assets;

namespace ContentBuilder.Steps;

/// <summary>
/// Stages every object template: content/templates/&lt;kind&gt;/&lt;name&gt;.template.json, where the
/// kind is uipanels, uicomponents or effects, becomes the bundle
/// "assets/vbundles/&lt;kind&gt;/&lt;name&gt;.prefab" of the game's bundle folder, holding
/// "assets/vbundles/&lt;kind&gt;/&lt;name&gt;.template.json". Each template is read the way the game
/// reads it, so a mistake stops the build with the file and the spot. Every sprite atlas a template
/// names (in a sprite value or in its atlas collector) becomes a direct dependency of its bundle, so
/// the atlas is loaded before the template is made; an atlas that no step staged is an error.
/// </summary>
public sealed class TemplateStep : IBuildStep
{
    /// <summary>The authored templates' folder inside content.</summary>
    public const string CONTENT_FOLDER = "templates";

    public const string TEMPLATE_EXTENSION = ".template.json";
    public const string BUNDLE_EXTENSION = ".prefab";
    public const string BUNDLE_ROOT = "assets/vbundles/";
    public const string ATLAS_FOLDER = "assets/vbundles/spriteatlas/";
    public const string ATLAS_PAYLOAD_EXTENSION = ".atlas.json";
    public const string ATLAS_BUNDLE_EXTENSION = ".spriteatlas";

    /// <summary>The folders templates may live in; each is also the bundle folder under assets/vbundles.</summary>
    public static readonly string[] KINDS = { "uipanels", "uicomponents", "effects" };

    private const string COLLECTOR_TYPE = "VSpriteAtlasCollector";

    private readonly Action _registerComponentTypes;

    /// <param name="registerComponentTypes">Makes the game's components known, as the game does at start.</param>
    public TemplateStep(Action registerComponentTypes = null)
    {
        _registerComponentTypes = registerComponentTypes;
    }

    public string name => "templates";

    public void Run(BuildContext context)
    {
        var templates = Collect(context);
        if (templates.Count == 0) return;
        if (context.bundleFolders.Count < 2) throw new BuildException(CONTENT_FOLDER + ": the game's templates go in the second bundle folder, and the client setting names one");
        string folder = context.bundleFolders[1];
        _registerComponentTypes?.Invoke();

        var staged = new HashSet<string>(StringComparer.Ordinal);
        // Any other asset a template names by its inner path (an animation set, a texture) must be
        // loaded before the template is made, just like its atlases.
        var bundleOfInnerPath = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var asset in context.stagedAssets)
        {
            if (asset.bundleFolder != folder) continue;
            staged.Add(asset.bundleName);
            bundleOfInnerPath[asset.innerPath] = asset.bundleName;
        }

        var errors = new List<string>();
        var dependencies = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var t in templates)
        {
            string file = CONTENT_FOLDER + "/" + t.relativePath;
            if (!ObjectTemplate.TryParse(t.innerPath, t.json, out _, out var error))
            {
                errors.Add(file + ": " + error);
                continue;
            }
            List<string> atlases;
            try
            {
                atlases = FindAtlases(t.json);
            }
            catch (JsonException e)
            {
                errors.Add(file + ": " + e.Message);
                continue;
            }
            var bundles = new List<string>(atlases.Count);
            foreach (var atlas in atlases)
            {
                string bundle = ATLAS_FOLDER + atlas + ATLAS_BUNDLE_EXTENSION;
                if (!staged.Contains(bundle)) errors.Add(file + ": names the sprite atlas \"" + atlas + "\", which no step builds");
                bundles.Add(bundle);
            }
            foreach (string path in FindAssetPaths(t.json))
            {
                if (path.StartsWith(ATLAS_FOLDER, StringComparison.OrdinalIgnoreCase)) continue;
                if (!bundleOfInnerPath.TryGetValue(path, out string bundle))
                    errors.Add(file + ": names the asset \"" + path + "\", which no step builds");
                else if (!bundles.Contains(bundle)) bundles.Add(bundle);
            }
            dependencies[t.bundleName] = bundles;
        }
        if (errors.Count > 0) throw new BuildException(errors);

        foreach (var t in templates)
            context.StageAsset(folder, t.bundleName, Encoding.UTF8.GetBytes(t.json), t.innerPath, dependencies[t.bundleName]);
        context.output.WriteLine("  " + templates.Count + " templates");
    }

    /// <summary>One authored template file.</summary>
    public sealed record Template(string relativePath, string bundleName, string innerPath, string json);

    /// <summary>Every template under content/templates, in ordinal order of its path; misplaced ones are errors.</summary>
    public static List<Template> Collect(BuildContext context)
    {
        var list = new List<Template>();
        string authored = Path.Combine(context.contentFolder, CONTENT_FOLDER);
        if (!Directory.Exists(authored)) return list;
        var files = new List<string>(Directory.GetFiles(authored, "*" + TEMPLATE_EXTENSION, SearchOption.AllDirectories));
        files.Sort(StringComparer.Ordinal);
        var errors = new List<string>();
        foreach (string file in files)
        {
            string relative = Path.GetRelativePath(authored, file).Replace('\\', '/');
            int slash = relative.IndexOf('/');
            string kind = slash > 0 ? relative.Substring(0, slash) : string.Empty;
            if (Array.IndexOf(KINDS, kind) < 0)
            {
                errors.Add(CONTENT_FOLDER + "/" + relative + ": a template lies in uipanels/, uicomponents/ or effects/");
                continue;
            }
            string stem = relative.Substring(0, relative.Length - TEMPLATE_EXTENSION.Length).ToLowerInvariant();
            list.Add(new Template(relative, BUNDLE_ROOT + stem + BUNDLE_EXTENSION, BUNDLE_ROOT + stem + TEMPLATE_EXTENSION, File.ReadAllText(file)));
        }
        if (errors.Count > 0) throw new BuildException(errors);
        return list;
    }

    /// <summary>
    /// The atlas names a template refers to, in ordinal order: those of its sprite values
    /// ("assets/vbundles/spriteatlas/&lt;atlas&gt;.atlas.json#&lt;sprite&gt;") and those its atlas
    /// collectors list.
    /// </summary>
    public static List<string> FindAtlases(string json)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        using var document = JsonDocument.Parse(json);
        Walk(document.RootElement, found);
        return new List<string>(found);
    }

    /// <summary>
    /// The asset paths a template's asset values name (<c>{"asset": "assets/vbundles/..."}</c>), in
    /// ordinal order, without any "#sprite" part.
    /// </summary>
    public static List<string> FindAssetPaths(string json)
    {
        var found = new SortedSet<string>(StringComparer.OrdinalIgnoreCase);
        using var document = JsonDocument.Parse(json);
        WalkAssets(document.RootElement, found);
        return new List<string>(found);
    }

    private static void WalkAssets(JsonElement element, SortedSet<string> found)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    if (property.Name == "asset" && property.Value.ValueKind == JsonValueKind.String)
                    {
                        string value = property.Value.GetString();
                        int hash = value.IndexOf('#');
                        if (hash >= 0) value = value.Substring(0, hash);
                        if (value.StartsWith(BUNDLE_ROOT, StringComparison.OrdinalIgnoreCase)) found.Add(value);
                    }
                    else WalkAssets(property.Value, found);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray()) WalkAssets(item, found);
                break;
        }
    }

    private static void Walk(JsonElement element, SortedSet<string> found)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                if (element.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String
                    && type.GetString() == COLLECTOR_TYPE && element.TryGetProperty("spriteAtlas", out var names)
                    && names.ValueKind == JsonValueKind.Array)
                {
                    foreach (var n in names.EnumerateArray())
                        if (n.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(n.GetString())) found.Add(n.GetString().ToLowerInvariant());
                }
                foreach (var property in element.EnumerateObject()) Walk(property.Value, found);
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray()) Walk(item, found);
                break;
            case JsonValueKind.String:
                string value = element.GetString();
                if (value != null && value.StartsWith(ATLAS_FOLDER, StringComparison.OrdinalIgnoreCase))
                {
                    int end = value.IndexOf(ATLAS_PAYLOAD_EXTENSION + "#", StringComparison.OrdinalIgnoreCase);
                    if (end > ATLAS_FOLDER.Length) found.Add(value.Substring(ATLAS_FOLDER.Length, end - ATLAS_FOLDER.Length).ToLowerInvariant());
                }
                break;
        }
    }
}
