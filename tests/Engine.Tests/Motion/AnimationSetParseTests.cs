/*
 * Checks how JSON animation sets become AnimatorController objects and how mistakes in them are
 * reported. The same text goes in by three routes: TryParse hands the error back, while FromJson
 * and AssetStore.Load return null and write the error to the log. Tests of the logging routes need
 * a TestHost and a MemoryLogSink, which is removed in a finally block because the sink list is
 * shared by the process. Messages are matched by prefix and fragment, so wording around the
 * fragment may change but the asset name and the location may not.
 */
using System.Text;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Xunit;

namespace Engine.Tests.Motion;

public class AnimationSetParseTests
{
    private const string Asset = "tile.anim";

    /// <summary>
    /// Each case holds one mistake and the part of the message that locates it. In the first, the
    /// second comma is the 23rd byte of the third line, so line and byte both count from one.
    /// Indexes such as clips[0].curves[0] count from zero.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"clips\": [\n    { \"name\": \"open\" ,, }\n  ]\n}", "invalid JSON at line 3, byte 23")]
    [InlineData("{ \"states\": [ { \"name\": \"A\" } ]", "invalid JSON at line 1")]
    [InlineData("""{ "clips": [ { "name": "open", "curves": [ { "property": "scale.q", "keys": [[0, 1]] } ] } ], "states": [ { "name": "A" } ] }""",
        "clip 'open' (clips[0].curves[0]): unknown property 'scale.q'")]
    [InlineData("""{ "clips": [ { "name": "open", "lenght": 1 } ], "states": [ { "name": "A" } ] }""", "clips[0]: unknown field 'lenght'")]
    [InlineData("""{ "clips": [ { "name": "open", "curves": [ { "property": "localScale", "keys": [[0.5, 1], [0.2, 0]] } ] } ], "states": [ { "name": "A" } ] }""",
        "clip 'open' (clips[0].curves[0]) key 1: keys must be in increasing time order")]
    [InlineData("""{ "states": [ { "name": "A", "clip": "nope" } ] }""", "state 'A' (states[0]): unknown clip 'nope'")]
    [InlineData("""{ "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "B", "exitTime": 1 } ] }""", "transition A -> B (transitions[0]): unknown state 'B'")]
    [InlineData("""{ "states": [ { "name": "A" } ], "transitions": [ { "from": "any", "to": "A", "trigger": "go" } ] }""", "unknown parameter 'go'")]
    [InlineData("""{ "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "A" } ] }""", "needs a trigger, a bool or an exitTime")]
    [InlineData("""{ "parameters": [ { "name": "go", "type": "float" } ], "states": [ { "name": "A" } ] }""", "unknown type 'float'")]
    [InlineData("""{ "states": [ { "name": "A" } ], "defaultState": "B" }""", "defaultState: unknown state 'B'")]
    [InlineData("""{ "states": [] }""", "it has no states")]
    public void Errors_name_the_asset_and_where(string json, string expected)
    {
        // A failed parse must leave no half-built controller behind, so the out value is checked
        // as well as the result.
        Assert.False(AnimatorController.TryParse(Asset, json, out var controller, out var error));
        Assert.Null(controller);
        Assert.StartsWith("Animation set 'tile.anim': ", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Loading_from_json_logs_the_error_and_returns_null()
    {
        using var host = new TestHost();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // This text is valid JSON, so the error comes from the check on the root's kind and
            // not from the JSON reader.
            Assert.Null(AnimatorController.FromJson("panel.anim", "[1, 2]"));
            Assert.True(log.Contains("Animation set 'panel.anim': the root must be an object"));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void A_full_set_loads_keys_in_both_forms_and_step_properties_hold()
    {
        // Keys appear here both as [time, value] pairs and as objects. The clip and the state also
        // disagree on purpose about looping, to show that each keeps its own setting.
        const string json = """
        {
          "parameters": [ { "name": "open", "type": "bool", "default": true } ],
          "clips": [ { "name": "show", "length": 2, "loop": true, "curves": [
            { "path": "glow", "property": "active", "keys": [[0, 0], [1, 1]] },
            { "property": "anchoredPosition.y", "interpolation": "smooth",
              "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 100, "interpolation": "linear" } ] }
          ] } ],
          "states": [ { "name": "Shown", "clip": "show", "speed": 2, "loop": false } ],
          "transitions": []
        }
        """;
        // The parser's error is passed as the assertion message, so a failure here says what was
        // wrong with the text.
        Assert.True(AnimatorController.TryParse(Asset, json, out var controller, out var error), error);
        var clip = controller.GetClip("show");
        // The declared length wins over the last key, which is at time 1.
        Assert.Equal(2f, clip.length);
        Assert.True(clip.loop);
        // The "active" curve names no interpolation, yet it holds 0 until the key at 1; a linear
        // curve would give 0.99 here.
        Assert.Equal(0f, clip.bindings[0].curve.Evaluate(0.99f));
        Assert.Equal(AnimatedProperty.AnchoredPositionY, clip.bindings[1].property);
        var state = controller.states[0];
        // The text names no default state, so the first one is taken.
        Assert.Equal("Shown", controller.defaultState);
        Assert.Equal(2f, state.speed);
        Assert.False(state.loop);
        Assert.True(controller.parameters[0].defaultValue);
    }

    [Fact]
    public void Animation_sets_load_as_assets_and_a_broken_one_is_reported_by_path()
    {
        using var host = new TestHost();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            AssetStore.AddBytes("anims/tile.anim.json", Encoding.UTF8.GetBytes("""{ "states": [ { "name": "Idle" } ] }"""));
            // The stray brace stands on the second line, which is the line the log must name.
            AssetStore.AddBytes("anims/broken.anim.json", Encoding.UTF8.GetBytes("{\n  \"states\": [ }"));

            var controller = AssetStore.Load<AnimatorController>("anims/tile.anim.json");
            Assert.NotNull(controller);
            Assert.Equal("Idle", controller.defaultState);
            Assert.Null(AssetStore.Load<AnimatorController>("anims/broken.anim.json"));
            Assert.True(log.Contains("Animation set 'anims/broken.anim.json': invalid JSON at line 2"));
        }
        finally { Log.RemoveSink(log); }
    }
}
