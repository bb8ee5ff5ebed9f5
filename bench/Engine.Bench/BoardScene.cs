/*
 * Builds a fixed, repeatable UI load in whatever engine is current, so a host has to exist first,
 * as FrameBenchmark makes one before it calls Build. Build paints one atlas texture and cuts three
 * sprites from it, loads a font from the repository, then assembles camera, canvas, tiles and HUD
 * before starting the tweens on the finished tiles. Nothing is kept in static state: the objects
 * stay in the scene, and the caller gets back only a count.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Bench;

/// <summary>
/// A scene shaped like a full level: a camera, a scaled canvas, 144 tiles of three images each on
/// their own sorted canvases (as the board draws them), and a HUD of texts, bars and buttons, with
/// twenty tweens running. About 500 UI elements.
/// </summary>
public static class BoardScene
{
    public const int COLUMNS = 12;
    public const int ROWS = 6;
    public const int LAYERS = 2;

    /// <summary>
    /// Returns the number of graphics made, not of GameObjects or canvases: 12 x 6 x 2 tiles x 3
    /// images = 432, plus 12 labels and 12 buttons, plus the ring, gives 457. Changing the counts
    /// or the layout changes the measured load, so timings from before and after no longer compare.
    /// </summary>
    public static int Build(int tweenCount = 20, bool withCanvases = true)
    {
        int elements = 0;
        var atlas = MakeAtlasTexture();
        var tileSprite = new Sprite(atlas, new Rect(0, 0, 64, 80), new Vector4(12, 12, 12, 12), name: "tile");
        var faceSprite = new Sprite(atlas, new Rect(64, 0, 48, 48), name: "face");
        var shadeSprite = new Sprite(atlas, new Rect(128, 0, 64, 80), name: "shade");
        var font = LoadFont();

        var camGo = new GameObject("UICamera");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 9.6f;
        cam.clearFlags = CameraClearFlags.SolidColor;

        var canvasGo = GameObject.CreateUI("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 0f;

        var board = GameObject.CreateUI("board", canvasGo.transform);
        board.rectTransform.sizeDelta = new Vector2(1000, 1200);
        var tiles = new List<RectTransform>();
        for (int z = 0; z < LAYERS; z++)
        for (int y = 0; y < ROWS; y++)
        for (int x = 0; x < COLUMNS; x++)
        {
            var tile = GameObject.CreateUI($"tile_{x}_{y}_{z}", board.transform);
            var rt = tile.rectTransform;
            rt.sizeDelta = new Vector2(78, 100);
            // Each layer is shifted by (6, 8) so that the stack shows: tile (11, 5) of layer 1
            // lands at (434, -192).
            rt.anchoredPosition = new Vector2(-430 + x * 78 + z * 6, 300 - y * 100 + z * 8);
            if (withCanvases)
            {
                var tileCanvas = tile.AddComponent<Canvas>();
                tileCanvas.overrideSorting = true;
                // The layer outweighs row and column: the highest order in layer 0 is 5 * 10 + 11
                // = 61, far below the 1000 where layer 1 starts.
                tileCanvas.sortingOrder = z * 1000 + y * 10 + x;
            }
            var bg = tile.AddComponent<Image>();
            bg.sprite = tileSprite;
            bg.type = Image.Type.Sliced;
            var face = GameObject.CreateUI("face", tile.transform);
            face.rectTransform.sizeDelta = new Vector2(60, 60);
            face.AddComponent<Image>().sprite = faceSprite;
            var shade = GameObject.CreateUI("shade", tile.transform);
            shade.rectTransform.StretchToParent();
            var shadeImage = shade.AddComponent<Image>();
            shadeImage.sprite = shadeSprite;
            shadeImage.color = new Color(0, 0, 0, 0.3f);
            shadeImage.raycastTarget = false;
            tiles.Add(rt);
            elements += 3;
        }

        var hud = GameObject.CreateUI("hud", canvasGo.transform);
        hud.rectTransform.StretchToParent();
        for (int i = 0; i < 12; i++)
        {
            var label = GameObject.CreateUI($"label_{i}", hud.transform);
            label.rectTransform.sizeDelta = new Vector2(300, 60);
            // Four labels to a row: i = 7 is column 3, row 1, at (370, 730).
            label.rectTransform.anchoredPosition = new Vector2(-380 + (i % 4) * 250, 800 - (i / 4) * 70);
            var text = label.AddComponent<Text>();
            text.font = font;
            text.fontSize = 36 + (i % 3) * 6;
            // Odd labels hold Chinese text, so that glyph lookup also goes through the fallback
            // font when LoadFont found one.
            text.text = i % 2 == 0 ? $"Score {i * 120}" : "关卡 12";
            var button = GameObject.CreateUI($"button_{i}", hud.transform);
            button.rectTransform.sizeDelta = new Vector2(160, 160);
            button.rectTransform.anchoredPosition = new Vector2(-400 + (i % 6) * 160, -800 + (i / 6) * 170);
            var image = button.AddComponent<Image>();
            image.sprite = tileSprite;
            image.type = Image.Type.Sliced;
            button.AddComponent<Button>();
            elements += 2;
        }
        var ring = GameObject.CreateUI("combo_ring", hud.transform);
        ring.rectTransform.sizeDelta = new Vector2(200, 200);
        var ringImage = ring.AddComponent<Image>();
        ringImage.sprite = faceSprite;
        ringImage.type = Image.Type.Filled;
        ringImage.fillMethod = Image.FillMethod.Radial360;
        ringImage.fillAmount = 0.6f;
        elements++;

        for (int i = 0; i < tweenCount && i < tiles.Count; i++)
        {
            // 7 shares no factor with the 144 tiles, so the stride spreads the tweens without
            // hitting a tile twice: 0, 7, 14, up to 133 for i = 19. Durations grow from 0.5 to
            // 0.69 s, which keeps the tweens from moving in step.
            tiles[i * 7 % tiles.Count].DOScale(1.1f, 0.5f + i * 0.01f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
        return elements;
    }

    private static Texture2D MakeAtlasTexture()
    {
        var tex = new Texture2D(256, 128, null, "board_atlas");
        // Both channels peak at 249 (200 + 49 and 190 + 59), so the byte casts never wrap.
        for (int y = 0; y < 128; y++)
        for (int x = 0; x < 256; x++)
            tex.SetPixel(x, y, new Color32((byte)(200 + x % 50), (byte)(190 + y % 60), 160, 255));
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Climbs from the start folder until one holds the solution file; Path.GetDirectoryName gives
    /// null above the root, which ends the loop and becomes the "not found" result.
    /// </summary>
    private static string FindRepository(string start)
    {
        var dir = start;
        while (dir != null && !File.Exists(Path.Combine(dir, "Lirrabel.slnx"))) dir = Path.GetDirectoryName(dir);
        return dir;
    }

    /// <summary>
    /// Returns null when the repository or the Latin font is missing, and the labels are then given
    /// no font. A missing CJK file only drops the fallback.
    /// </summary>
    private static Font LoadFont()
    {
        var dir = FindRepository(AppContext.BaseDirectory) ?? FindRepository(Directory.GetCurrentDirectory());
        if (dir == null) return null;
        var latin = Path.Combine(dir, "package", "fonts", "DejaVuSans.ttf");
        var cjk = Path.Combine(dir, "package", "fonts", "DroidSansFallbackFull.ttf");
        if (!File.Exists(latin)) return null;
        var fallback = File.Exists(cjk) ? FontLoader.FromBytes("DroidSansFallbackFull", File.ReadAllBytes(cjk)) : null;
        return fallback == null
            ? FontLoader.FromBytes("DejaVuSans", File.ReadAllBytes(latin))
            : FontLoader.FromBytes("DejaVuSans", File.ReadAllBytes(latin), fallback);
    }
}
