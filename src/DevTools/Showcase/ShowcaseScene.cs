using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Render;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Lirrabel.DevTools.Showcase;

/// <summary>
/// The engine's showcase, opened by the executable until the game's start scene exists: text in both
/// scripts at several sizes, a procedural picture, a nine-sliced frame, a button that counts its
/// clicks, running tweens, a scroll view and the tutorial-style hole in a dark cover. Positions are
/// in the 1080 x 1920 reference space with the origin at the top-left, as input scripts use.
/// </summary>
public sealed class ShowcaseScene
{
    /// <summary>Centre of the click counter in the reference space (what a script clicks).</summary>
    public static readonly (float x, float y) BUTTON_CENTRE = (780f, 1080f);

    /// <summary>The click counter's rectangle in the reference space: left, top, width, height.</summary>
    public static readonly (float x, float y, float width, float height) BUTTON_RECT = (580f, 1000f, 400f, 160f);

    /// <summary>The hole in the dark cover, reference space: left, top, width, height.</summary>
    public static readonly (float x, float y, float width, float height) HOLE_RECT = (445f, 1700f, 190f, 210f);

    // The hole uses the stencil's top bit, so masks (which count up from the low bits) cannot disturb it.
    private const int HOLE_STENCIL_BIT = 128;
    private const float REFERENCE_WIDTH = 1080f, REFERENCE_HEIGHT = 1920f;

    private Text _counterLabel;

    private ShowcaseScene() { }

    /// <summary>The root canvas of the showcase.</summary>
    public Canvas canvas { get; private set; }

    /// <summary>How many times the button was clicked.</summary>
    public int clicks { get; private set; }

    /// <summary>Tiles and tweens added by <see cref="AddCrowd"/>, for frame-rate measurements.</summary>
    public int crowdTiles { get; private set; }

    public Button counterButton { get; private set; }

    public ScrollRect scrollView { get; private set; }

    /// <summary>
    /// Builds the showcase in the active scene with the fonts in <paramref name="fontFolder"/> (the
    /// package's fonts: DejaVu Sans, its bold cut, and the Chinese fallback).
    /// </summary>
    public static ShowcaseScene Build(string fontFolder)
    {
        var chinese = LoadFont(fontFolder, "DroidSansFallbackFull.ttf");
        var regular = LoadFont(fontFolder, "DejaVuSans.ttf", chinese);
        var bold = LoadFont(fontFolder, "DejaVuSans-Bold.ttf", chinese) ?? regular;
        if (regular == null) Log.Warning($"Showcase: no fonts in '{fontFolder}'; its texts stay empty");

        var scene = new ShowcaseScene();
        scene.Create(regular, bold);
        return scene;
    }

    private static Font LoadFont(string folder, string file, Font fallback = null)
    {
        var path = Path.Combine(folder, file);
        if (!File.Exists(path))
        {
            Log.Warning($"Showcase: font '{path}' is missing");
            return null;
        }
        return fallback == null ? FontLoader.FromBytes(file, File.ReadAllBytes(path)) : FontLoader.FromBytes(file, File.ReadAllBytes(path), fallback);
    }

    private void Create(Font regular, Font bold)
    {
        var root = new GameObject("Showcase", typeof(RectTransform));
        canvas = root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(REFERENCE_WIDTH, REFERENCE_HEIGHT);
        scaler.matchWidthOrHeight = 0.5f;
        var parent = root.transform;

        var backdrop = GameObject.CreateUI("Backdrop", parent).AddComponent<RawImage>();
        backdrop.rectTransform.StretchToParent();
        backdrop.texture = ShowcaseArt.Backdrop(new Color32(18, 66, 50, 255), new Color32(8, 24, 30, 255));
        backdrop.raycastTarget = false;

        AddText(parent, "Title", "Lirrabel", bold, 150, 540, 170, 1000, 190, new Color32(250, 236, 200, 255));
        AddText(parent, "Chinese", "麻将 · 连连看", regular, 96, 540, 330, 1000, 130, new Color32(255, 214, 120, 255));
        int[] sizes = { 60, 46, 36, 28 };
        float y = 450f;
        foreach (int size in sizes)
        {
            AddText(parent, $"Size{size}", $"Lirrabel 麻将 {size}px", regular, size, 540, y, 1000, size * 1.4f, Color.white);
            y += size * 1.35f + 10f;
        }

        var frameTexture = ShowcaseArt.Frame();
        float b = ShowcaseArt.FRAME_BORDER;
        var frameSprite = new Sprite(frameTexture, new Rect(0, 0, frameTexture.width, frameTexture.height), new Vector4(b, b, b, b), name: "frame");
        var frame = AddImage(parent, "Frame", frameSprite, 540, 820, 960, 180);
        frame.type = Image.Type.Sliced;
        frame.raycastTarget = false;
        AddText(frame.transform, "FrameLabel", "Nine-sliced frame · 九宫格", regular, 48, 480, 90, 900, 120, new Color32(250, 236, 200, 255), parentSize: new Vector2(960, 180));

        var tile = AddImage(parent, "PulsingTile", Sprite.Create(ShowcaseArt.Tile(new Color32(200, 40, 40, 255))), 260, 1080, 170, 212);
        tile.raycastTarget = false;
        tile.transform.DOScale(1.15f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        var spinner = AddImage(parent, "SpinningTile", Sprite.Create(ShowcaseArt.Tile(new Color32(30, 90, 200, 255))), 470, 1080, 110, 138);
        spinner.raycastTarget = false;
        spinner.transform.DORotate(new Vector3(0f, 0f, -360f), 4f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);

        CreateCounter(parent, regular);
        CreateScrollView(parent, regular);
        CreateHoleCover(parent, regular);
    }

    private void CreateCounter(Transform parent, Font font)
    {
        var pill = ShowcaseArt.Pill();
        var sprite = new Sprite(pill, new Rect(0, 0, pill.width, pill.height), new Vector4(26, 26, 26, 26), name: "pill");
        var (x, y, w, h) = BUTTON_RECT;
        var image = AddImage(parent, "CounterButton", sprite, x + w / 2f, y + h / 2f, w, h);
        image.type = Image.Type.Sliced;
        image.color = new Color32(232, 120, 48, 255);
        counterButton = image.gameObject.AddComponent<Button>();
        counterButton.targetGraphic = image;
        _counterLabel = AddText(image.transform, "Label", "", font, 52, w / 2f, h / 2f, w - 20f, h - 20f, Color.white, parentSize: new Vector2(w, h));
        _counterLabel.raycastTarget = false;
        ShowClicks();
        counterButton.onClick.AddListener(OnCounterClicked);
    }

    private void OnCounterClicked()
    {
        clicks++;
        ShowClicks();
        Log.Info($"Showcase button clicked: {clicks}");
    }

    private void ShowClicks() => _counterLabel.text = $"Clicks 点击: {clicks}";

    private void CreateScrollView(Transform parent, Font font)
    {
        const float width = 960f, height = 380f, rowHeight = 96f;
        const int rows = 12;
        var view = AddImage(parent, "ScrollView", null, 540, 1420, width, height);
        view.color = new Color32(0, 0, 0, 90);
        view.gameObject.AddComponent<RectMask2D>();
        scrollView = view.gameObject.AddComponent<ScrollRect>();
        scrollView.horizontal = false;
        scrollView.vertical = true;
        scrollView.viewport = view.rectTransform;

        var content = GameObject.CreateUI("Content", view.transform).rectTransform;
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = new Vector2(0f, rows * rowHeight);
        content.anchoredPosition = Vector2.Zero;
        scrollView.content = content;

        var pill = ShowcaseArt.Pill();
        var sprite = new Sprite(pill, new Rect(0, 0, pill.width, pill.height), new Vector4(26, 26, 26, 26), name: "row");
        for (int i = 0; i < rows; i++)
        {
            var row = GameObject.CreateUI($"Row{i + 1}", content);
            var rt = row.rectTransform;
            rt.anchorMin = new Vector2(0f, 1f);
            rt.anchorMax = new Vector2(1f, 1f);
            rt.pivot = new Vector2(0.5f, 1f);
            rt.sizeDelta = new Vector2(-24f, rowHeight - 10f);
            rt.anchoredPosition = new Vector2(0f, -(i * rowHeight + 5f));
            var image = row.AddComponent<Image>();
            image.sprite = sprite;
            image.type = Image.Type.Sliced;
            image.color = i % 2 == 0 ? new Color32(60, 120, 96, 255) : new Color32(44, 92, 120, 255);

            var label = GameObject.CreateUI("Label", row.transform).AddComponent<Text>();
            label.rectTransform.StretchToParent();
            label.font = font;
            label.fontSize = 40;
            label.alignment = TextAnchor.MiddleCenter;
            label.color = Color.white;
            label.raycastTarget = false;
            label.text = $"Row {i + 1} · 第{i + 1}行";
        }
    }

    private void CreateHoleCover(Transform parent, Font font)
    {
        // Under the cover, a row of tiles; the hole shows one of them, as the tutorial shows a tile to tap.
        Color32[] marks = { new(200, 40, 40, 255), new(30, 90, 200, 255), new(40, 150, 60, 255), new(200, 40, 40, 255), new(30, 90, 200, 255) };
        for (int i = 0; i < marks.Length; i++)
        {
            var t = AddImage(parent, $"CoveredTile{i}", Sprite.Create(ShowcaseArt.Tile(marks[i])), 140 + i * 200, 1805, 150, 188);
            t.raycastTarget = false;
        }

        var (hx, hy, hw, hh) = HOLE_RECT;
        var hole = AddImage(parent, "Hole", null, hx + hw / 2f, hy + hh / 2f, hw, hh);
        hole.raycastTarget = false;
        hole.material = new Material
        {
            name = "Hole",
            stencil = new StencilState
            {
                reference = HOLE_STENCIL_BIT, readMask = HOLE_STENCIL_BIT, writeMask = HOLE_STENCIL_BIT,
                compare = CompareFunction.Always, pass = StencilOp.Replace, colorWrite = false,
            },
        };
        var cover = AddImage(parent, "Cover", null, 540, 1805, REFERENCE_WIDTH, 230);
        cover.color = new Color32(0, 0, 0, 200);
        cover.raycastTarget = false;
        cover.material = new Material
        {
            name = "Cover",
            stencil = new StencilState
            {
                reference = HOLE_STENCIL_BIT, readMask = HOLE_STENCIL_BIT, writeMask = 0,
                compare = CompareFunction.NotEqual, pass = StencilOp.Keep, colorWrite = true,
            },
        };
        var caption = AddText(parent, "HoleCaption", "Tap the tile · 点这张牌", font, 34, 540, 1675, 1000, 50, new Color32(255, 230, 160, 255));
        caption.raycastTarget = false;
    }

    /// <summary>
    /// Adds <paramref name="tiles"/> small tiles in a grid over the middle of the screen and sets
    /// <paramref name="tweens"/> of them moving, to measure the frame rate of a busy board.
    /// </summary>
    public void AddCrowd(int tiles, int tweens)
    {
        var sprite = Sprite.Create(ShowcaseArt.Tile(new Color32(200, 40, 40, 255)));
        const int columns = 15;
        for (int i = 0; i < tiles; i++)
        {
            int col = i % columns, row = i / columns;
            var tile = AddImage(canvas.transform, $"Crowd{i}", sprite, 75 + col * 66, 560 + row * 84, 64, 80);
            tile.raycastTarget = false;
            if (i < tweens)
                tile.rectTransform.DOAnchorPosY(tile.rectTransform.anchoredPosition.Y + 30f, 0.6f + (i % 5) * 0.1f)
                    .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
        crowdTiles += tiles;
    }

    private static Image AddImage(Transform parent, string name, Sprite sprite, float x, float y, float w, float h)
    {
        var go = GameObject.CreateUI(name, parent);
        Place(go.rectTransform, x, y, w, h, new Vector2(REFERENCE_WIDTH, REFERENCE_HEIGHT));
        var image = go.AddComponent<Image>();
        image.sprite = sprite;
        return image;
    }

    private static Text AddText(Transform parent, string name, string text, Font font, int size, float x, float y, float w, float h,
        Color colour, Vector2? parentSize = null)
    {
        var go = GameObject.CreateUI(name, parent);
        Place(go.rectTransform, x, y, w, h, parentSize ?? new Vector2(REFERENCE_WIDTH, REFERENCE_HEIGHT));
        var label = go.AddComponent<Text>();
        label.font = font;
        label.fontSize = size;
        label.alignment = TextAnchor.MiddleCenter;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.color = colour;
        label.raycastTarget = false;
        label.text = text;
        return label;
    }

    /// <summary>Centres a rectangle at (x, y), given from the parent's top-left corner with y down.</summary>
    private static void Place(RectTransform rt, float x, float y, float w, float h, Vector2 parentSize)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x - parentSize.X / 2f, parentSize.Y / 2f - y);
    }
}
