/*
 * Checks the animation sets that the content build makes, and the panel set kept in the package,
 * by parsing them and then playing them or reading their curves. Staged takes a set from the
 * shared build of the class fixture, while DefaultPanelSet reads a file directly. The playing
 * tests hand the parsed set to a Stage, which owns a headless engine and one animated object, then
 * step frames and look at the object's transform and alpha. The arrow test plays nothing: it
 * evaluates clip curves and compares them with the route table and the map path. The last test
 * runs the animation step alone on a temporary content folder.
 */
using System.Numerics;
using System.Text;
using ContentBuilder.Art.Textures;
using ContentBuilder.Checks;
using Engine.Animation;
using Engine.Core;
using Engine.Headless;
using Engine.Scene;
using Engine.UI;
using Kelto;
using Xunit;

namespace ContentBuilder.Tests.Textures;

/// <summary>
/// Classes of one xUnit collection run one after another, so the engine hosts made here do not
/// overlap with those of the other classes in this collection.
/// </summary>
[Collection(EngineCollection.NAME)]
public class AnimationSetTests : IClassFixture<GameContentBuild>
{
    /// <summary>
    /// Built once by xUnit and handed to a new instance of this class for each test case, so the
    /// tests only read from it.
    /// </summary>
    private readonly GameContentBuild _build;

    public AnimationSetTests(GameContentBuild build) => _build = build;

    private AnimatorController Staged(string path)
    {
        // Single fails on a missing asset and on a duplicate. The bundle name and the path inside
        // the bundle end in different extensions, so the inner path is checked on its own below.
        var staged = _build.context.stagedAssets.Single(a => a.bundleFolder == _build.gameFolder && a.bundleName == AnimationStep.BUNDLE_FOLDER + path + AnimationStep.BUNDLE_EXTENSION);
        Assert.Equal(AnimationStep.BUNDLE_FOLDER + path + AnimationStep.SET_EXTENSION, staged.innerPath);
        // The parser's own error text is the assertion message, so a set that does not parse
        // reports its reason.
        Assert.True(AnimatorController.TryParse(path, Encoding.UTF8.GetString(staged.bytes), out var set, out var error), error);
        return set;
    }

    private static AnimatorController DefaultPanelSet()
    {
        string file = Path.Combine(GameContentBuild.RepositoryRoot(), "package", "Resources", "UIAnimation", "default", "ctrl.anim.json");
        Assert.True(AnimatorController.TryParse(file, File.ReadAllText(file), out var set, out var error), error);
        return set;
    }

    /// <summary>One object with an animator playing <paramref name="set"/>, on a fresh headless engine.</summary>
    private sealed class Stage : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the engine is up by the time the
        /// constructor makes its GameObject.
        /// </summary>
        private readonly HeadlessTestHost _host = new();

        public Stage(AnimatorController set)
        {
            gameObject = new GameObject("animated");
            group = gameObject.AddComponent<CanvasGroup>();
            image = gameObject.AddComponent<Image>();
            animator = gameObject.AddComponent<Animator>();
            // The controller is set before the one frame below, so a test can ask for the current
            // state as soon as the stage exists.
            animator.controller = set;
            Frames(1);
        }

        public GameObject gameObject { get; }
        public CanvasGroup group { get; }
        public Image image { get; }
        public Animator animator { get; }

        public void Frames(int n)
        {
            _host.Frames(n);
        }

        public void Dispose() => _host.Dispose();
    }

    [Fact]
    public void The_default_panel_set_pops_in_and_fades_out_and_each_step_finishes()
    {
        using var stage = new Stage(DefaultPanelSet());
        foreach (string state in new[] { "opening", "opened", "closing", "closed" }) Assert.True(stage.animator.HasState(0, state), state);

        stage.animator.Play("opening");
        stage.Frames(3);
        // Three frames in, scale and alpha must both be part way. A clip that jumped to its end,
        // or had not begun to fade in, falls outside these ranges.
        Assert.InRange(stage.gameObject.transform.localScale.X, 0.8f, 0.99f);
        Assert.InRange(stage.group.alpha, 0.01f, 0.9f);
        stage.Frames(30);
        var info = stage.animator.GetCurrentAnimatorStateInfo(0);
        // Both halves matter: the clip must have run its full length, and the animator must still
        // be in "opening". A set that moved on to "opened" by itself would fail the name check.
        Assert.True(info.IsName("opening") && info.normalizedTime >= 1f, "the panel would never report opened");
        Assert.Equal(1f, stage.gameObject.transform.localScale.X, 3);
        Assert.Equal(1f, stage.group.alpha, 3);

        stage.animator.Play("closing");
        stage.Frames(30);
        info = stage.animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("closing") && info.normalizedTime >= 1f, "the panel would never report closed");
        Assert.Equal(0f, stage.group.alpha, 3);
    }

    [Theory]
    [InlineData("level_lock")]
    [InlineData("chapter_head")]
    public void Play_runs_the_unlock_and_Unplay_puts_the_item_back_at_rest(string set)
    {
        using var stage = new Stage(Staged(set));
        Assert.True(stage.animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        // The trigger is only a request; the two frames give the animator time to act on it before
        // the state is read.
        stage.animator.SetTrigger("Play");
        stage.Frames(2);
        Assert.True(stage.animator.GetCurrentAnimatorStateInfo(0).IsName("Play"));
        var scales = new List<float>();
        // The pop is a passing peak, so the scale is noted after each of the 120 frames and only
        // the largest value is judged.
        for (int i = 0; i < 120; i++)
        {
            stage.Frames(1);
            scales.Add(stage.gameObject.transform.localScale.X);
        }
        Assert.True(scales.Max() > 1.1f, "Play does not pop");

        stage.animator.SetTrigger("Unplay");
        stage.Frames(2);
        Assert.True(stage.animator.GetCurrentAnimatorStateInfo(0).IsName("Unplay"));
        // Only two frames have passed since the trigger, so "Unplay" has to put scale and rotation
        // back almost at once; a slow return would fail here.
        Assert.Equal(1f, stage.gameObject.transform.localScale.X, 3);
        Assert.Equal(0f, stage.gameObject.transform.localEulerAngles.Z, 3);
    }

    [Fact]
    public void The_clock_ticks_only_while_its_animator_runs()
    {
        using var stage = new Stage(Staged("clock"));
        // The stage has already run one frame at the normal speed, so a zero angle after 30 more
        // frames shows both that the speed holds the clip and that it had not yet turned.
        stage.animator.speed = 0f;
        stage.Frames(30);
        Assert.Equal(0f, stage.gameObject.transform.localEulerAngles.Z, 3);
        stage.animator.speed = 1f;
        var angles = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            stage.Frames(1);
            float z = stage.gameObject.transform.localEulerAngles.Z;
            // Angles above 180 become negative, so that a swing across zero is measured as it
            // looks: 359 and 1 turn into -1 and 1, a spread of 2 rather than 358. Without this a
            // tiny wiggle would pass the 10 degree check.
            angles.Add(z > 180f ? z - 360f : z);
        }
        Assert.True(angles.Max() - angles.Min() > 10f, "the clock does not wiggle");
    }

    /// <summary>
    /// Single makes a missing or doubled curve for the property fail the test instead of reading an
    /// arbitrary one.
    /// </summary>
    private static float At(AnimationClip clip, AnimatedProperty property, float time) =>
        clip.bindings.Single(b => b.property == property && b.path == "").curve.Evaluate(time);

    [Fact]
    public void The_arrow_has_a_walk_for_every_route_and_slot_and_a_crossing_for_every_pair_of_boards()
    {
        var set = Staged(LevelArrowAnimation.NAME);
        var tables = GameTables.Read(_build.context);
        var boards = MapPath.BoardsInMapOrder(tables.chapter.rows, tables.route.Find);
        // The path is built from the boards in this same order, so the index b below means the
        // same board in boards, NodeOf and BoardBottom.
        var path = new MapPath(boards.Select(b => b.route).ToList());
        Assert.True(set.FindState(LevelArrowAnimation.FIRST_LEVEL_STATE) >= 0);
        Assert.Equal(LevelArrowAnimation.IDLE_STATE, set.defaultState);

        for (int b = 0; b < boards.Count; b++)
        {
            var route = boards[b].route;
            // A walk joins two neighbouring levels, so a route of 10 levels has walks for slots 0
            // to 8.
            for (int slot = 0; slot + 1 < route.levels.Count; slot++)
            {
                // State names count routes from zero: key 10001 with slot 0 gives "arrow_0_0".
                string name = "arrow_" + (route.key - 10001) + "_" + slot;
                var clip = set.states[set.FindState(name)].clip;
                Assert.True(clip != null, name + " is missing");
                // It starts where the arrow stands for this level, ends where it stands for the next,
                // and half way it is over the drawn path between them.
                Assert.Equal(route.arrowPos[slot].list[0], At(clip, AnimatedProperty.AnchoredPositionX, 0), 1);
                Assert.Equal(route.arrowPos[slot].list[1], At(clip, AnimatedProperty.AnchoredPositionY, 0), 1);
                Assert.Equal(route.arrowPos[slot + 1].list[0], At(clip, AnimatedProperty.AnchoredPositionX, clip.length), 1);
                Assert.Equal(route.arrowPos[slot + 1].list[1], At(clip, AnimatedProperty.AnchoredPositionY, clip.length), 1);
                Assert.Equal(route.arrowRotation[slot + 1], At(clip, AnimatedProperty.LocalEulerAnglesZ, clip.length), 1);
                var middle = new Vector2(At(clip, AnimatedProperty.AnchoredPositionX, clip.length / 2), At(clip, AnimatedProperty.AnchoredPositionY, clip.length / 2));
                // Path samples are in map coordinates, while the clip moves within its own board,
                // so the board's bottom is taken off the y value.
                var onPath = path.Sample(path.NodeOf(b, slot), 0.5f) - new Vector2(0, MapPath.BoardBottom(b));
                // The arrow stands a little away from its level point, by an amount that can
                // differ per slot. Half way along, the mean of the two offsets is the expected
                // distance from the path.
                var above = (ArrowOffset(route, slot) + ArrowOffset(route, slot + 1)) / 2;
                Assert.True(Vector2.Distance(middle, onPath + above) < 40f, name + " strays from the path: " + middle + " against " + (onPath + above));
            }
            // The last board has nothing to cross to, so it needs only its walks.
            if (b + 1 == boards.Count) continue;
            var next = boards[b + 1].route;
            // Named by both routes, so the crossing from 10001 to 10002 is "arrow_a_0_1".
            string cross = "arrow_a_" + (route.key - 10001) + "_" + (next.key - 10001);
            Assert.True(set.FindState(cross) >= 0, cross + " is missing");
            var crossing = set.states[set.FindState(cross)].clip;
            // Ends on the next board's first place, counted in this board's frame.
            Assert.Equal(next.arrowPos[0].list[1] + MapPath.BOARD_HEIGHT, At(crossing, AnimatedProperty.AnchoredPositionY, crossing.length), 1);
        }
    }

    /// <summary>
    /// How far the arrow stands from its level point: an arrow at (540, 285) for a level at (540,
    /// 170) gives (0, 115).
    /// </summary>
    private static Vector2 ArrowOffset(RouteRowData route, int slot) =>
        new(route.arrowPos[slot].list[0] - route.levels[slot].list[0], route.arrowPos[slot].list[1] - route.levels[slot].list[1]);

    [Fact]
    public void A_set_the_engine_cannot_read_stops_the_build_naming_its_file()
    {
        using var folder = new ContentFolder();
        string sets = Path.Combine(folder.content, AnimationStep.CONTENT_FOLDER, "map");
        Directory.CreateDirectory(sets);
        // The JSON itself is well formed; only the clip name leads nowhere. The error must
        // therefore come from resolving the set, not from reading the text.
        File.WriteAllText(Path.Combine(sets, "flag.anim.json"), "{\"states\": [{\"name\": \"wave\", \"clip\": \"missing\"}]}");
        var context = new BuildContext(folder.content, folder.package, Path.Combine(folder.root, "staging"), checkOnly: true);

        var error = Assert.Throws<BuildException>(() => new AnimationStep().Run(context));

        Assert.Contains("map/flag.anim.json", error.Message);
        Assert.Contains("unknown clip 'missing'", error.Message);
        // A set that fails must not leave a staged asset behind.
        Assert.Empty(context.stagedAssets);
    }
}
