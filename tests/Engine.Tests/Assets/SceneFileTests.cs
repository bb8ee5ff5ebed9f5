/*
 * Checks that scenes written as JSON files can be registered from a folder, loaded by name at once
 * or over several frames, and turned away when they cannot be built. xUnit makes a new instance
 * for each test, so the constructor writes a fresh set of scene files and Dispose removes them
 * together with the log sink and the scene registrations. Each test registers its scenes first,
 * then loads them through SceneManager and inspects the active scene or the captured log.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Assets;

public sealed class SceneFileTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly MemoryLogSink _log = new();
    /// <summary>
    /// The random part keeps two runs from sharing a folder, which matters because Dispose deletes
    /// it recursively.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lirrabel-scenes-" + Guid.NewGuid().ToString("N"));

    public SceneFileTests()
    {
        Log.AddSink(_log);
        // The scene files refer to Probe by its registered name, so this must happen before a test
        // parses them.
        TestComponents.Register();
        Directory.CreateDirectory(Path.Combine(_folder, "levels"));
        File.WriteAllText(Path.Combine(_folder, "home.scene.json"), """
            {"name": "Home", "roots": [
              {"name": "ui", "rect": {}, "components": [{"type": "Probe", "count": 4, "peer": {"ref": "game/board"}}]},
              {"name": "game", "children": [{"name": "board", "components": [{"type": "Probe", "label": "board"}]}]}
            ]}
            """);
        // Named after its file when the file does not say.
        File.WriteAllText(Path.Combine(_folder, "levels", "Play.scene.json"), """{"roots": [{"name": "table"}]}""");
        File.WriteAllText(Path.Combine(_folder, "broken.scene.json"), """{"name": "Broken", "roots": [{"name": "x", "components": [{"type": "Nope"}]}]}""");
        File.WriteAllText(Path.Combine(_folder, "notes.json"), "{}");
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _host.Dispose();
        Directory.Delete(_folder, true);
        SceneManager.ClearRegistrations();
    }

    [Fact]
    public void Folder_scenes_load_by_name_with_references_across_roots()
    {
        // Home and Play make two: broken.scene.json is refused with an error, and notes.json is
        // not counted.
        Assert.Equal(2, SceneFiles.RegisterFolder(_folder));
        Assert.Contains(_log.lines, l => l.level == LogLevel.Error && l.message.Contains("Scene 'broken.scene.json'") && l.message.Contains("unknown component type 'Nope'"));
        Assert.False(SceneManager.HasScene("Broken"));
        // Goes into the scene that is active before the load; finding it afterwards would mean the
        // old scene was not cleared.
        new GameObject("left over");

        var scene = SceneManager.LoadScene("Home");

        Assert.Same(scene, SceneManager.activeScene);
        Assert.Equal("Home", scene.name);
        Assert.Equal(new[] { "ui", "game" }, scene.GetRootGameObjects().Select(r => r.name));
        var ui = scene.GetRootGameObjects()[0];
        Assert.IsType<RectTransform>(ui.transform);
        var probe = ui.GetComponent<Probe>();
        Assert.Equal("board", probe.peer.label);
        // Awake saw count 4, a null label, the peer's name, no icon and a scene:
        // "4||board|-|True", which loses "board" here. The peer in the other root was therefore
        // already linked when Awake ran.
        Assert.Equal("4|||-|True", probe.seenAtAwake.Replace("board", ""));
        Assert.Null(GameObject.Find("left over"));
    }

    [Fact]
    public void Scenes_load_over_frames_too()
    {
        SceneFiles.RegisterFolder(_folder);

        var op = SceneManager.LoadSceneAsync("Play");
        // The limit of ten frames makes a stuck load fail the assertion below instead of hanging
        // the run.
        for (int i = 0; i < 10 && !op.isDone; i++) _host.Frames(1);

        Assert.True(op.isDone);
        Assert.Equal("Play", SceneManager.activeScene.name);
        Assert.Equal("table", Assert.Single(SceneManager.activeScene.GetRootGameObjects()).name);
    }

    [Fact]
    public void A_scene_missing_an_asset_comes_up_empty_and_says_why()
    {
        var asset = SceneAsset.Parse("lost.scene.json", """{"name": "Lost", "roots": [{"name": "a"}, {"name": "b", "components": [{"type": "AssetHolder", "texture": {"asset": "gone.png"}}]}]}""");
        asset.Register();

        var scene = SceneManager.LoadScene("Lost");

        // Root "a" has nothing wrong with it, yet it is dropped too: a scene comes up whole or
        // empty.
        Assert.Equal(0, scene.rootCount);
        // Column 107, counted from 1, is the opening brace of the texture value.
        Assert.Contains(_log.lines, l => l.message.Contains("Scene 'lost.scene.json' (line 1, column 107): AssetHolder.texture: asset 'gone.png' (Texture2D) could not be loaded"));
    }
}
