/*
 * Turns a JSON description into sprites that can be fetched by name or listed in order. The two
 * outer Parse overloads read the JSON and hand the result to the private one, which runs Build and
 * logs its error. Build loads the textures before it reads the sprites, because each rectangle is
 * checked against the size of its texture. It fills a local instance and hands it out at the very
 * end, so one bad sprite gives null and not a half-filled atlas. The dictionary, the ordered list
 * and the texture list are filled together, in Build and in Add.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// Named sprites cut from one or more textures. Built from a description file:
/// {"texture":"ui.png","sprites":[{"name":"coin","x":0,"y":0,"w":64,"h":64,"border":[l,b,r,t],"pivot":[x,y]}]},
/// rectangles in texture pixels from the top-left. Several textures go in "textures", and a sprite then
/// names its own with "texture".
/// </summary>
public sealed class SpriteAtlas : EngineObject
{
    /// <summary>
    /// Names compare by ordinal, so "Coin" and "coin" are two sprites. This holds the same sprites
    /// as _ordered: change one without the other and GetSprite and GetSprites disagree.
    /// </summary>
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly List<Sprite> _ordered = new();
    private readonly List<Texture2D> _textures = new();

    public SpriteAtlas(string name) => this.name = name ?? string.Empty;

    /// <summary>The textures the sprites are cut from, in the order the description lists them.</summary>
    public IReadOnlyList<Texture2D> textures => _textures;

    /// <summary>The first texture, or null for an empty atlas.</summary>
    public Texture2D texture => _textures.Count > 0 ? _textures[0] : null;

    public int spriteCount => _ordered.Count;

    /// <summary>The sprite with this name, or null.</summary>
    public Sprite GetSprite(string spriteName)
    {
        // The null test comes first because a dictionary lookup throws on a null key.
        if (spriteName != null && _sprites.TryGetValue(spriteName, out var sprite)) return sprite;
        return null;
    }

    /// <summary>Fills <paramref name="results"/> with every sprite in the order of the description; returns the count.</summary>
    public int GetSprites(List<Sprite> results)
    {
        if (results == null) return 0;
        results.Clear();
        // The references are copied into the caller's list, so sorting or clearing that list
        // leaves the atlas as it was.
        results.AddRange(_ordered);
        return _ordered.Count;
    }

    /// <summary>Adds a sprite (replacing one of the same name); used when the atlas is built in code.</summary>
    public void Add(Sprite sprite)
    {
        if (sprite == null) return;
        // A replacement goes to the end and does not take the old place: with a, b, c in the
        // atlas, adding a new "a" gives the order b, c, a.
        if (_sprites.TryGetValue(sprite.name, out var old)) _ordered.Remove(old);
        _sprites[sprite.name] = sprite;
        _ordered.Add(sprite);
        // Sprites that share a texture list it once. The first texture added is what the texture
        // property returns.
        if (sprite.texture != null && !_textures.Contains(sprite.texture)) _textures.Add(sprite.texture);
    }

    /// <summary>
    /// Builds an atlas from its description. <paramref name="loadTexture"/> turns each texture path of
    /// the file into a texture (null when missing). Returns null (logged) for a bad description.
    /// </summary>
    public static SpriteAtlas Parse(string name, string json, Func<string, Texture2D> loadTexture)
    {
        bool read = DataReader.TryRead(json, out var root, out var error);
        return Parse(name, read, root, error, loadTexture);
    }

    /// <summary>Builds an atlas from the UTF-8 bytes of its description, as the store holds it.</summary>
    internal static SpriteAtlas Parse(string name, ReadOnlySpan<byte> utf8, Func<string, Texture2D> loadTexture)
    {
        bool read = DataReader.TryRead(utf8, out var root, out var error);
        return Parse(name, read, root, error, loadTexture);
    }

    /// <summary>
    /// Takes the outcome of either reader, so text and bytes log the same messages. The root is
    /// used only when the read succeeded.
    /// </summary>
    private static SpriteAtlas Parse(string name, bool read, DataNode root, string error, Func<string, Texture2D> loadTexture)
    {
        if (!read)
        {
            Log.Error($"Atlas '{name}': {error}");
            return null;
        }
        if (!Build(name, root, loadTexture, out var atlas, out error))
        {
            Log.Error($"Atlas '{name}': {error}");
            return null;
        }
        return atlas;
    }

    private static bool Build(string name, DataNode root, Func<string, Texture2D> loadTexture, out SpriteAtlas atlas, out string error)
    {
        atlas = null;
        if (!root.isObject)
        {
            error = "the description is not a JSON object";
            return false;
        }
        // Gathers the paths of "texture" and "textures" in that order, each path once. The first
        // one matters most: its texture is the default for sprites that name none.
        var texturePaths = new List<string>();
        var single = root.Get("texture");
        if (single != null)
        {
            if (single.kind != DataKind.String) return Fail(single, "\"texture\" must be a path string", out error);
            texturePaths.Add(single.text);
        }
        var many = root.Get("textures");
        if (many != null)
        {
            if (many.kind != DataKind.Array) return Fail(many, "\"textures\" must be an array of path strings", out error);
            foreach (var t in many.Items)
            {
                if (t.kind != DataKind.String) return Fail(t, "\"textures\" must be an array of path strings", out error);
                if (!texturePaths.Contains(t.text)) texturePaths.Add(t.text);
            }
        }
        if (texturePaths.Count == 0) return Fail(root, "no \"texture\"", out error);

        var result = new SpriteAtlas(name);
        // Ignores case, so a sprite may write "UI.png" for a texture listed as "ui.png".
        var byPath = new Dictionary<string, Texture2D>(StringComparer.OrdinalIgnoreCase);
        foreach (var path in texturePaths)
        {
            // One texture that cannot be loaded fails the whole atlas, and so does a null
            // loadTexture, since the conditional call then yields null.
            var tex = loadTexture?.Invoke(path);
            if (tex == null)
            {
                error = $"texture '{path}' could not be loaded";
                return false;
            }
            byPath[path] = tex;
            result._textures.Add(tex);
        }

        var sprites = root.Get("sprites");
        // When "sprites" is absent there is no node to point at, so the error gives the position
        // of the root.
        if (sprites == null || sprites.kind != DataKind.Array) return Fail(sprites ?? root, "\"sprites\" must be an array", out error);
        foreach (var s in sprites.Items)
        {
            if (!s.isObject) return Fail(s, "each sprite must be an object", out error);
            var nameNode = s.Get("name");
            if (nameNode == null || nameNode.kind != DataKind.String || nameNode.text.Length == 0)
                return Fail(s, "a sprite without a \"name\"", out error);
            string spriteName = nameNode.text;
            // A name repeated in a file is a mistake, whereas Add lets a later sprite replace an
            // earlier one.
            if (result._sprites.ContainsKey(spriteName)) return Fail(nameNode, $"sprite '{spriteName}' is listed twice", out error);

            var tex = result._textures[0];
            var texNode = s.Get("texture");
            // Without a "texture" the condition stops at the null test and tex keeps the default.
            // Otherwise TryGetValue overwrites tex, with null on a miss, which is harmless because
            // the method returns at once.
            if (texNode != null && (texNode.kind != DataKind.String || !byPath.TryGetValue(texNode.text, out tex)))
                return Fail(texNode, $"sprite '{spriteName}' names a texture the atlas does not list", out error);

            // All four numbers are required, and the first one that fails has already filled in
            // the error.
            if (!Number(s, "x", spriteName, out float x, out error) || !Number(s, "y", spriteName, out float y, out error) ||
                !Number(s, "w", spriteName, out float w, out error) || !Number(s, "h", spriteName, out float h, out error))
                return false;
            // The far edge may touch the texture's edge but not pass it. In a texture 256 wide, x
            // 192 with w 64 ends at 256 and passes, while x 193 ends at 257 and fails. A width or
            // height of zero is refused too.
            if (x < 0 || y < 0 || w <= 0 || h <= 0 || x + w > tex.width || y + h > tex.height)
                return Fail(s, $"sprite '{spriteName}' rectangle {x},{y} {w}x{h} lies outside its {tex.width}x{tex.height} texture", out error);

            var border = Vector4.Zero;
            var borderNode = s.Get("border");
            if (borderNode != null && !Floats(borderNode, 4, out border))
                return Fail(borderNode, $"sprite '{spriteName}': \"border\" must be [left, bottom, right, top]", out error);
            // Stays null when the file gives no pivot, and the Sprite constructor then uses the
            // centre (0.5, 0.5).
            Vector2? pivot = null;
            var pivotNode = s.Get("pivot");
            if (pivotNode != null)
            {
                if (!Floats(pivotNode, 2, out var p)) return Fail(pivotNode, $"sprite '{spriteName}': \"pivot\" must be [x, y]", out error);
                pivot = new Vector2(p.X, p.Y);
            }
            var sprite = new Sprite(tex, new Rect(x, y, w, h), border, pivot, 100f, spriteName);
            result._sprites[spriteName] = sprite;
            result._ordered.Add(sprite);
        }
        atlas = result;
        error = null;
        return true;
    }

    /// <summary>
    /// Returns false in every case, so a caller can set the error and leave in one return
    /// statement.
    /// </summary>
    private static bool Fail(DataNode at, string message, out string error)
    {
        error = $"{message} ({at.position})";
        return false;
    }

    /// <summary>
    /// On a missing key the error points at the sprite, and on a value of the wrong kind at that
    /// value.
    /// </summary>
    private static bool Number(DataNode sprite, string key, string spriteName, out float value, out string error)
    {
        var node = sprite.Get(key);
        value = 0;
        if (node == null || node.kind != DataKind.Number) return Fail(node ?? sprite, $"sprite '{spriteName}' needs a number \"{key}\"", out error);
        value = (float)node.number;
        error = null;
        return true;
    }

    /// <summary>
    /// Reads an array of exactly count numbers, where count may be at most 4, the size of the
    /// buffer. For a pivot count is 2 and the caller reads just X and Y.
    /// </summary>
    private static bool Floats(DataNode node, int count, out Vector4 value)
    {
        value = Vector4.Zero;
        if (node.kind != DataKind.Array || node.Items.Count != count) return false;
        Span<float> v = stackalloc float[4];
        for (int i = 0; i < count; i++)
        {
            if (node.Items[i].kind != DataKind.Number) return false;
            v[i] = (float)node.Items[i].number;
        }
        value = new Vector4(v[0], v[1], v[2], v[3]);
        return true;
    }

    /// <summary>
    /// Marks the atlas alone; its sprites and textures are not destroyed here.
    /// </summary>
    internal override void DestroyNow() => isDestroyed = true;
}
