using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Scene;
using Engine.UI;

namespace Kelto.Tests;

/// <summary>
/// A headless host with pools loading through a <see cref="FakeAssetLoader"/>, an entry object with
/// the template "Canvas" (scaler 1080 x 1920, camera) and a UI module whose panels the test adds.
/// </summary>
internal sealed class UIFixture : IDisposable
{
    public const string GAME = "lirrabel";

    public UIFixture(AnimatorController defaultSet = null)
    {
        host = new KeltoHost();
        VClientSetting.instance = VClientSetting.Create(PoolFixture.FOLDER, GAME);
        pools = new VPoolModule();
        host.registry.AddModule(pools);
        pools.Initialize();
        pools.SetAssetLoader(loader);

        entry = new GameObject("Entry");
        var canvasObject = GameObject.CreateUI(VDefine.UI_CANVAS_NAME, entry.transform);
        templetCanvas = canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080f, 1920f);
        scaler.matchWidthOrHeight = 1f;
        var cameraObject = new GameObject("UICamera");
        cameraObject.transform.SetParent(entry.transform, false);
        templetCamera = cameraObject.AddComponent<Camera>();
        templetCamera.orthographicSize = 9.6f;
        templetCanvas.renderMode = RenderMode.ScreenSpaceCamera;
        templetCanvas.worldCamera = templetCamera;

        ui = new TestUIModule(entry, defaultSet);
        host.registry.AddModule(ui);
        ui.Initialize();
    }

    public KeltoHost host { get; }
    public VPoolModule pools { get; }
    public FakeAssetLoader loader { get; } = new();
    public GameObject entry { get; }
    public Canvas templetCanvas { get; }
    public Camera templetCamera { get; }
    public TestUIModule ui { get; }

    public T Pool<T>() where T : VNoneInstancePool => pools.GetPool<T>();

    /// <summary>A short path under the game's bundle folder.</summary>
    public static string PathOf(string bundleName) => GAME + "/assets/vbundles/" + bundleName;

    public static string PanelPath(string name) => PathOf("uipanels/" + name + ".prefab");

    /// <summary>A panel template: a UI root with one child, optionally naming its own atlas.</summary>
    public static GameObject MakePanelTemplate(string name, string atlas = null)
    {
        var root = GameObject.CreateDetached(name, true);
        var child = GameObject.CreateDetached("title", true);
        child.transform.SetParent(root.transform, false);
        if (atlas != null) root.AddComponent<VSpriteAtlasCollector>().spriteAtlas.Add(atlas);
        return root;
    }

    /// <summary>An atlas with the named sprites.</summary>
    public static SpriteAtlas MakeAtlas(string name, params string[] sprites)
    {
        var atlas = new SpriteAtlas(name);
        var texture = new Texture2D(4, 4);
        foreach (var s in sprites) atlas.Add(Sprite.Create(texture, s));
        return atlas;
    }

    /// <summary>A panel animation set whose "opening" and "closing" clips last <paramref name="seconds"/>.</summary>
    public static AnimatorController MakeAnimationSet(float seconds)
    {
        var set = new AnimatorController("panel");
        set.AddState(VDefine.Closed, new AnimationClip(VDefine.Closed) { length = seconds });
        set.AddState(VDefine.Opening, new AnimationClip(VDefine.Opening) { length = seconds });
        set.AddState(VDefine.Opened, new AnimationClip(VDefine.Opened) { length = seconds });
        set.AddState(VDefine.Closing, new AnimationClip(VDefine.Closing) { length = seconds });
        set.defaultState = VDefine.Closed;
        return set;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; the number of frames it took, or -1 after <paramref name="limit"/>.</summary>
    public int FramesUntil(Func<bool> done, int limit = 200)
    {
        for (int i = 1; i <= limit; i++)
        {
            host.Frames(1);
            if (done()) return i;
        }
        return -1;
    }

    public void Dispose() => host.Dispose();
}

/// <summary>The framework module with a way for tests to register panels and to pick the default set.</summary>
internal sealed class TestUIModule : VUIModule
{
    public TestUIModule(GameObject entry, AnimatorController defaultSet) : base(entry)
    {
        if (defaultSet != null) _defaultAnimatorController = defaultSet;
    }

    public T Register<T>(T panel) where T : VPanel
    {
        AddPanel(panel);
        return panel;
    }

    public bool IsDriven(VPanel panel) => dirveList.Contains(panel);
}

/// <summary>A panel whose hooks name what the test puts in its lists, per argument array.</summary>
internal class TestPanel : VPanel
{
    public TestPanel(string prefabPath = "", int fixDepth = UNSET_FIX_DEPTH) : base(prefabPath, fixDepth) { }

    public readonly List<string> atlases = new();
    public readonly List<string> textures = new();
    public readonly List<string> components = new();

    /// <summary>Every state change the panel raised, in order.</summary>
    public readonly List<EPanelState> states = new();

    public int startCount;

    public override void DoStart()
    {
        bool had = gameobject != null;
        base.DoStart();
        if (!had) startCount++;
    }

    // An argument "tex:<path>" adds that texture for this preload only.
    protected override List<string> PreLoadTextures(params object[] args)
    {
        var list = new List<string>(textures);
        foreach (var a in args)
            if (a is string s && s.StartsWith("tex:")) list.Add(s.Substring(4));
        return list;
    }

    protected override List<string> PreLoadSpriteAtlas(params object[] args) => new(atlases);

    protected override List<string> PreLoadComponents(params object[] args) => new(components);
}

internal sealed class PanelA : TestPanel { public PanelA(string path = "") : base(path) { } }
internal sealed class PanelB : TestPanel { public PanelB(string path = "") : base(path) { } }
internal sealed class PanelC : TestPanel { public PanelC(string path = "") : base(path) { } }
internal sealed class PanelL : TestPanel { public PanelL(int depth = 1000) : base("", depth) { } }
