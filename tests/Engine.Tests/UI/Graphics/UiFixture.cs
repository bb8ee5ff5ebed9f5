using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Render;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI.Graphics;

/// <summary>Small builders for UI scenes: canvases, images tagged by colour, and draw-list queries.</summary>
internal static class UiFixture
{
    public static readonly string LatinFontPath = PackageFont("DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
    public static readonly string LatinBoldFontPath = PackageFont("DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf");
    public static readonly string ChineseFontPath = PackageFont("DroidSansFallbackFull.ttf", "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf");

    /// <summary>The game's own copy of a font (the repository's package folder), else the system's.</summary>
    private static string PackageFont(string file, string systemPath)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "package", "fonts", file);
            if (File.Exists(Path.Combine(dir.FullName, "Lirrabel.slnx")) && File.Exists(candidate)) return candidate;
        }
        return systemPath;
    }

    /// <summary>A font from this machine, or null when it is not installed (the test then skips its checks).</summary>
    public static Font LoadFont(string path) => File.Exists(path) ? new Font(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path)) : null;

    public static Canvas OverlayCanvas(string name = "canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    public static Canvas CameraCanvas(Camera camera, string name, int sortingOrder = 0)
    {
        var canvas = OverlayCanvas(name, sortingOrder);
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        return canvas;
    }

    public static Camera MakeCamera(string name, float depth, CameraClearFlags flags = CameraClearFlags.Depth)
    {
        var go = new GameObject(name);
        var cam = go.AddComponent<Camera>();
        cam.depth = depth;
        cam.clearFlags = flags;
        return cam;
    }

    /// <summary>An image filling its parent (or sized when <paramref name="size"/> is given, centred), tagged by the red channel.</summary>
    public static Image Tagged(Transform parent, string name, byte tag, Vector2? size = null, Vector2? position = null)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = go.rectTransform;
        if (size is { } s)
        {
            rt.sizeDelta = s;
            rt.anchoredPosition = position ?? Vector2.Zero;
        }
        else rt.StretchToParent();
        var image = go.AddComponent<Image>();
        image.color = new Color32(tag, 0, 0, 255);
        return image;
    }

    public static GameObject Node(Transform parent, string name)
    {
        var go = GameObject.CreateUI(name, parent);
        go.rectTransform.StretchToParent();
        return go;
    }

    /// <summary>
    /// Red-channel tags of the drawn triangles, in draw order, one entry per run of vertices with the
    /// same tag (consecutive draws with the same state share one command, so vertices tell them apart).
    /// </summary>
    public static List<int> TriangleTags(DrawList list)
    {
        var tags = new List<int>();
        foreach (var c in list.commands)
            if (c.kind == DrawCommandKind.Triangles) AppendTags(list, c, tags);
        return tags;
    }

    /// <summary>Tag and alpha of the first vertex drawn with each tag.</summary>
    public static Dictionary<int, int> AlphaByTag(DrawList list)
    {
        var result = new Dictionary<int, int>();
        foreach (var v in list.vertices) result.TryAdd(v.color.r, v.color.a);
        return result;
    }

    private static void AppendTags(DrawList list, in DrawCommand c, List<string> parts, List<int> tags)
    {
        int last = -1;
        foreach (var v in list.vertices.Slice(c.firstVertex, c.vertexCount))
        {
            if (v.color.r == last) continue;
            last = v.color.r;
            tags?.Add(last);
            parts?.Add(last.ToString());
        }
    }

    private static void AppendTags(DrawList list, in DrawCommand c, List<int> tags) => AppendTags(list, c, null, tags);

    /// <summary>A compact trace of the list: "CC" for colour clears, "C" for stencil-only clears, tags for triangles.</summary>
    public static string Trace(DrawList list)
    {
        var parts = new List<string>();
        foreach (var c in list.commands)
        {
            switch (c.kind)
            {
                case DrawCommandKind.Clear: parts.Add(c.clearColorBuffer ? "CC" : "C"); break;
                case DrawCommandKind.Triangles: AppendTags(list, c, parts, null); break;
                case DrawCommandKind.Text: parts.Add("T"); break;
                case DrawCommandKind.SetClip: parts.Add("clip"); break;
                case DrawCommandKind.ResetClip: parts.Add("noclip"); break;
            }
        }
        return string.Join(" ", parts);
    }

    public static Sprite SolidSprite(int width, int height, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        var texture = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) texture.SetPixel(x, y, new Color32(255, 255, 255, 255));
        return new Sprite(texture, new Rect(0, 0, width, height), border, null, pixelsPerUnit);
    }

    public static (Vector2 min, Vector2 max) WorldBounds(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in c)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (min, max);
    }
}
