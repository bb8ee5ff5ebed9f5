/*
 * Checks how an Animator plays states, takes transitions and writes clip values to its object and
 * children. MakeTile builds a tile with a "face" child from the shared TileSet, and the tests then
 * step time with TestHost.Frames. A frame lasts 1/60 s, and the first one after an animator is
 * created adds no time, which is why counts are written as 1 + n. Expected times and poses follow
 * from those counts and the key times in TileSet, so changing a length or a key there means
 * reworking the numbers in the tests.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Motion;

public class AnimatorTests
{
    /// <summary>
    /// Deal leaves by itself at the end of its half-second clip, and Idle and Locked have no clip.
    /// Shake can be entered from any state but left only by "stop", and "locked" is looked at only
    /// from Idle. Several tests rely on these limits.
    /// </summary>
    private const string TileSet = """
    {
      "name": "tile",
      "parameters": [
        { "name": "shake", "type": "trigger" },
        { "name": "stop", "type": "trigger" },
        { "name": "locked", "type": "bool" }
      ],
      "clips": [
        { "name": "deal", "length": 0.5,
          "curves": [ { "property": "localScale", "keys": [[0, 0], [0.5, 1]] } ] },
        { "name": "shake", "loop": true, "length": 0.25,
          "curves": [ { "path": "face", "property": "localEulerAngles.z", "keys": [[0, 0], [0.125, 10], [0.25, 0]] } ] }
      ],
      "states": [
        { "name": "Deal", "clip": "deal" },
        { "name": "Idle" },
        { "name": "Shake", "clip": "shake" },
        { "name": "Locked" }
      ],
      "defaultState": "Deal",
      "transitions": [
        { "from": "Deal", "to": "Idle", "exitTime": 1 },
        { "from": "any", "to": "Shake", "trigger": "shake" },
        { "from": "Shake", "to": "Idle", "trigger": "stop" },
        { "from": "Idle", "to": "Locked", "bool": "locked" }
      ]
    }
    """;

    private static (Animator animator, Transform face) MakeTile()
    {
        var controller = AnimatorController.FromJson("tile.anim", TileSet);
        Assert.NotNull(controller);
        var tile = GameObject.CreateUI("tile");
        var face = GameObject.CreateUI("face", tile.transform).transform;
        var animator = tile.AddComponent<Animator>();
        animator.controller = controller;
        return (animator, face);
    }

    private static bool InState(Animator a, string name) => a.GetCurrentAnimatorStateInfo(0).IsName(name);

    [Fact]
    public void Default_state_plays_and_an_exit_time_moves_on_with_the_last_pose_exact()
    {
        using var host = new TestHost();
        var (animator, _) = MakeTile();
        // Fifteen frames after the first make 0.25 s, half of the 0.5 s clip, so both the
        // normalized time and the scale are 0.5.
        host.Frames(1 + 15);
        Assert.True(InState(animator, "Deal"));
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.Equal(0.5f, animator.transform.localScale.X, 3);

        host.Frames(15);
        Assert.True(InState(animator, "Idle"));
        // Idle has no clip to write the scale, so an exact one shows that Deal's last key was
        // applied before the state changed.
        Assert.Equal(Vector3.One, animator.transform.localScale);
    }

    [Fact]
    public void A_trigger_moves_to_its_state_and_is_consumed_only_by_its_transition()
    {
        using var host = new TestHost();
        var (animator, face) = MakeTile();
        host.Frames(1 + 30);
        Assert.True(InState(animator, "Idle"));

        // No transition out of Idle uses "stop", so the trigger has to stay set while frames pass.
        animator.SetTrigger("stop");
        host.Frames(3);
        Assert.True(InState(animator, "Idle"));
        Assert.True(animator.IsTriggerSet("stop"));
        // Left set, "stop" would take the animator out of Shake again as soon as it got there.
        animator.ResetTrigger("stop");

        animator.SetTrigger("shake");
        host.Frames(1);
        Assert.True(InState(animator, "Shake"));
        Assert.False(animator.IsTriggerSet("shake"));
        host.Frames(7);
        // The frame that took the transition left Shake at time zero. Seven more make 0.1167 s,
        // and 10 * 0.1167 / 0.125 = 9.333 degrees.
        Assert.Equal(9.333f, face.localEulerAngles.Z, 2);

        animator.SetTrigger("stop");
        host.Frames(1);
        Assert.True(InState(animator, "Idle"));
        Assert.False(animator.IsTriggerSet("stop"));
    }

    [Fact]
    public void Looping_state_time_grows_past_one_and_a_held_state_reports_past_one_too()
    {
        using var host = new TestHost();
        var (animator, _) = MakeTile();
        host.Frames(1);
        animator.Play("Shake");
        host.Frames(36);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.loop);
        Assert.Equal(0.25f, info.length);
        // Thirty-six frames are 0.6 s, and 0.6 / 0.25 = 2.4: whole loops are counted, not wrapped
        // away.
        Assert.Equal(2.4f, info.normalizedTime, 3);

        var controller = new AnimatorController("panel");
        var open = new AnimationClip("open");
        // An empty path binds the curve to the animator's own object. SetCurve returns whether it
        // accepted the property name, so a misspelt one fails here.
        Assert.True(open.SetCurve("", "CanvasGroup.alpha", AnimationCurve.Linear(0f, 0f, 0.5f, 1f)));
        controller.AddState("Open", open);
        var panel = GameObject.CreateUI("panel");
        var group = panel.AddComponent<Engine.UI.CanvasGroup>();
        var panelAnimator = panel.AddComponent<Animator>();
        panelAnimator.controller = controller;
        host.Frames(1 + 60);
        // This clip does not loop and ends at 0.5 s. After one second its time still reads 2,
        // while the alpha stays at the last key.
        Assert.Equal(2f, panelAnimator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.Equal(1f, group.alpha);
    }

    [Fact]
    public void Bools_hold_and_drive_their_transitions()
    {
        using var host = new TestHost();
        var (animator, _) = MakeTile();
        // The animator must have reached Idle first, because the "locked" transition starts only
        // there.
        host.Frames(1 + 30);
        animator.SetBool("locked", true);
        Assert.True(animator.GetBool("locked"));
        host.Frames(1);
        Assert.True(InState(animator, "Locked"));
        // Unlike a trigger, a bool is not used up by the transition it drives.
        Assert.True(animator.GetBool("locked"));
    }

    [Fact]
    public void Disabling_resets_to_the_default_state_unless_asked_to_keep_it()
    {
        using var host = new TestHost();
        var (animator, _) = MakeTile();
        host.Frames(1 + 30);
        animator.SetTrigger("shake");
        host.Frames(2);
        animator.SetBool("locked", true);
        animator.enabled = false;
        animator.enabled = true;
        // No frame runs between the two switches, so the reset to the default state and values
        // must happen in the switching itself.
        Assert.True(InState(animator, "Deal"));
        Assert.False(animator.GetBool("locked"));

        animator.keepAnimatorStateOnDisable = true;
        host.Frames(1);
        animator.Play("Shake");
        animator.enabled = false;
        animator.enabled = true;
        Assert.True(InState(animator, "Shake"));
    }

    /// <summary>
    /// With the time scale at zero, game time stands still, while 15 frames of unscaled time still
    /// make 0.25 s, half of Deal.
    /// </summary>
    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0.5f)]
    public void Update_mode_picks_the_clock(AnimatorUpdateMode mode, float expectedTime)
    {
        using var host = new TestHost();
        var (animator, _) = MakeTile();
        animator.updateMode = mode;
        Time.timeScale = 0f;
        host.Frames(1 + 15);
        Assert.Equal(expectedTime, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    [Fact]
    public void States_are_known_by_name_and_hash()
    {
        using var host = new TestHost();
        var (animator, _) = MakeTile();
        Assert.True(animator.HasState(0, "Shake"));
        Assert.True(animator.HasState(0, Animator.StringToHash("Locked")));
        Assert.False(animator.HasState(0, "Nope"));
        // The name exists, but on layer 0; asking for another layer must return false and not
        // throw.
        Assert.False(animator.HasState(1, "Shake"));
    }

    [Fact]
    public void Keys_interpolate_linearly_smoothly_or_in_steps()
    {
        var linear = AnimationCurve.Linear(0f, 0f, 1f, 10f);
        var smooth = AnimationCurve.EaseInOut(0f, 0f, 1f, 10f);
        // The step curve changes exactly at its second key, so 0.49 still gives the first value
        // and 0.5 gives the next.
        var step = new AnimationCurve(new Keyframe(0f, 1f, KeyInterpolation.Constant), new Keyframe(0.5f, 0f, KeyInterpolation.Constant));
        var through = new AnimationCurve(new Keyframe(0f, 0f, KeyInterpolation.Smooth), new Keyframe(1f, 1f, KeyInterpolation.Smooth), new Keyframe(2f, 0f, KeyInterpolation.Smooth));

        Assert.Equal(2.5f, linear.Evaluate(0.25f), 4);
        Assert.Equal(5f, smooth.Evaluate(0.5f), 4);
        Assert.True(smooth.Evaluate(0.25f) < 2.5f);
        Assert.Equal(1f, step.Evaluate(0.49f));
        Assert.Equal(0f, step.Evaluate(0.5f));
        Assert.Equal(1f, through.Evaluate(1f));
        // The middle key is the peak: a smooth curve must pass through it level, without rising
        // above 1 on either side.
        Assert.True(through.Evaluate(0.9f) < 1f && through.Evaluate(1.1f) < 1f);
        // Past the last key the curve holds that key's value.
        Assert.Equal(10f, linear.Evaluate(5f));
    }

    [Fact]
    public void Curves_bind_to_children_added_after_the_controller_was_set()
    {
        using var host = new TestHost();
        var controller = AnimatorController.FromJson("tile.anim", TileSet);
        var tile = GameObject.CreateUI("tile");
        var animator = tile.AddComponent<Animator>();
        animator.controller = controller;
        // The child is added after the controller on purpose: a binding to "face" looked up once,
        // when the controller was set, would find nothing.
        var face = GameObject.CreateUI("face", tile.transform).transform;
        animator.Play("Shake");
        host.Frames(1 + 7);
        Assert.Equal(9.333f, face.localEulerAngles.Z, 2);
    }
}
