using System.Text.Json;

namespace ContentBuilder.Art.Sprites;

/// <summary>Reads a recipe file as JSON; a file that is not JSON is a content error naming it and the place.</summary>
public static class RecipeFile
{
    private static readonly JsonDocumentOptions OPTIONS = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static JsonDocument Parse(string path)
    {
        if (!File.Exists(path)) throw new BuildException(path + ": the recipe is missing");
        try
        {
            return JsonDocument.Parse(File.ReadAllText(path), OPTIONS);
        }
        catch (JsonException e)
        {
            throw new BuildException(Path.GetFileName(path) + ": not JSON: " + e.Message);
        }
    }
}
