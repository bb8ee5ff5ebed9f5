using ContentBuilder.Art.Sprites;
using Engine.Assets;

namespace ContentBuilder.Tests;

/// <summary>
/// Every atlas the repository's content draws, drawn once for the whole test class, with each one
/// read back through the engine's own atlas loader, as the game would read it.
/// </summary>
public sealed class RealAtlases
{
    public RealAtlases()
    {
        repository = ContentFolder.Repository();
        content = Path.Combine(repository, "content");
        images = SpriteStep.DrawAll(content, Path.Combine(repository, "package", "fonts"));
        foreach (var image in images)
        {
            var texture = ImageDecoder.Decode(image.png, image.name + ".png");
            var atlas = SpriteAtlas.Parse(image.name, System.Text.Encoding.UTF8.GetString(image.description),
                path => path == image.name + ".png" ? texture : null);
            byName[image.name] = (image, atlas);
        }
    }

    public string repository { get; }

    public string content { get; }

    public List<AtlasImage> images { get; }

    public Dictionary<string, (AtlasImage image, SpriteAtlas atlas)> byName { get; } = new(StringComparer.Ordinal);

    /// <summary>Whether atlas <paramref name="atlas"/> was drawn and has sprite <paramref name="sprite"/>.</summary>
    public bool Has(string atlas, string sprite) => byName.TryGetValue(atlas, out var a) && a.atlas?.GetSprite(sprite) != null;
}
