/*
 * Checks that the tween shortcuts on UI elements, cameras and transforms drive the property they
 * are called on. Start builds one element, launches the shortcut named by the test row and hands
 * back a reader for the affected value. The theory then steps the host to half time and to the
 * end, comparing the reader's result with the expected number. A separate test covers world
 * rotation through a full turn.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Motion;

/// <summary>
/// A new shortcut needs both a case in Start and an InlineData row; a row without a case ends in
/// the ArgumentException.
/// </summary>
public class ShortcutTests
{
    /// <summary>Makes the object, starts the shortcut tween and returns how to read the tweened value.</summary>
    private static Func<float> Start(string shortcut)
    {
        var go = GameObject.CreateUI("element");
        var rect = go.rectTransform;
        // Each case runs for 0.5 seconds, which the frame counts in the theory rely on. The value
        // read must begin away from its target, because the theory also asserts that it has not
        // arrived at half time.
        switch (shortcut)
        {
            case "DOColor":
            {
                var image = go.AddComponent<Image>();
                image.DOColor(new Color(1f, 0.5f, 0.25f, 0.75f), 0.5f);
                // The four channels have different targets and green is the one read, hence the
                // 0.5 in this row instead of the default 0.25.
                return () => image.color.g;
            }
            case "Graphic.DOFade":
            {
                var image = go.AddComponent<Image>();
                image.DOFade(0.25f, 0.5f);
                return () => image.color.a;
            }
            case "CanvasGroup.DOFade":
            {
                var group = go.AddComponent<CanvasGroup>();
                group.DOFade(0.25f, 0.5f);
                return () => group.alpha;
            }
            case "DOFillAmount":
            {
                var image = go.AddComponent<Image>();
                // Set to 0 so that the tween has a distance to cover up to 0.25.
                image.fillAmount = 0f;
                image.DOFillAmount(0.25f, 0.5f);
                return () => image.fillAmount;
            }
            case "DOValue":
            {
                var slider = go.AddComponent<Slider>();
                slider.maxValue = 10f;
                slider.DOValue(0.25f, 0.5f);
                return () => slider.value;
            }
            case "DOOrthoSize":
            {
                var camera = go.AddComponent<Camera>();
                camera.DOOrthoSize(0.25f, 0.5f);
                return () => camera.orthographicSize;
            }
            case "DOAnchorPosY":
                rect.DOAnchorPosY(0.25f, 0.5f);
                return () => rect.anchoredPosition.Y;
            case "DOSizeDelta":
                // Y gets a different target, so a mix-up of the axes would show in the X that is
                // read.
                rect.DOSizeDelta(new Vector2(0.25f, 9f), 0.5f);
                return () => rect.sizeDelta.X;
            case "DOScale":
                rect.DOScale(new Vector3(0.25f, 2f, 1f), 0.5f);
                return () => rect.localScale.X;
            case "DOLocalRotate":
                rect.DOLocalRotate(new Vector3(0f, 0f, 0.25f), 0.5f);
                return () => rect.localEulerAngles.Z;
            case "DOMoveX":
                rect.DOMoveX(0.25f, 0.5f);
                return () => rect.position.X;
            default:
                throw new ArgumentException(shortcut);
        }
    }

    /// <summary>
    /// Rows with one argument take the default of 0.25 from the expected parameter.
    /// </summary>
    [Theory]
    [InlineData("DOColor", 0.5f)]
    [InlineData("Graphic.DOFade")]
    [InlineData("CanvasGroup.DOFade")]
    [InlineData("DOFillAmount")]
    [InlineData("DOValue")]
    [InlineData("DOOrthoSize")]
    [InlineData("DOAnchorPosY")]
    [InlineData("DOSizeDelta")]
    [InlineData("DOScale")]
    [InlineData("DOLocalRotate")]
    [InlineData("DOMoveX")]
    public void Shortcut_reaches_its_end_value_on_time(string shortcut, float expected = 0.25f)
    {
        using var host = new TestHost();
        // The tween is started before the first frame, so 1 + 15 frames put it at 0.25 of its 0.5
        // seconds.
        var read = Start(shortcut);
        host.Frames(1 + 15);
        Assert.NotEqual(expected, read());
        host.Frames(15);
        Assert.Equal(expected, read(), 5);
        // Reaching the value is not enough; the tween must also have stopped playing by this
        // frame.
        Assert.Equal(0, Tweens.PlayingCount);
    }

    [Fact]
    public void World_rotation_turns_through_the_angles_so_a_full_turn_spins()
    {
        using var host = new TestHost();
        var t = new GameObject("coin").transform;
        t.DORotate(new Vector3(0f, 0f, 360f), 1f).SetEase(Ease.Linear);
        host.Frames(1 + 30);
        // Turning by the shortest way from 0 to 360 would not move at all, so 180 at half time
        // proves that the angles themselves are interpolated.
        Assert.Equal(180f, t.eulerAngles.Z, 2);
    }
}
