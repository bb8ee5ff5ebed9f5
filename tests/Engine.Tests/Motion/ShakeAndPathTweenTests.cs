/*
 * Checks position shakes and path tweens by stepping a TestHost at 60 frames a second and reading
 * the object's position. The shake tests sample the offset after every frame and judge only bounds
 * and strength, never an exact course. The path tests pick frames at which the distance travelled
 * can be worked out by hand.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Tweening;
using Xunit;

namespace Engine.Tests.Motion;

public class ShakeAndPathTweenTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Shake_moves_around_and_ends_exactly_at_the_start(bool fadeOut)
    {
        using var host = new TestHost();
        var rect = GameObject.CreateUI("tile").rectTransform;
        var start = new Vector2(12.5f, -40f);
        rect.anchoredPosition = start;
        rect.DOShakeAnchorPos(0.5f, new Vector2(20f, 10f), 10, 90f, false, fadeOut);

        float farthestX = 0f, farthestY = 0f;
        host.Frames(1);
        // The 29 samples stop one frame short of the 0.5 second end, so the exact return to start
        // is tested on the last frame alone.
        for (int i = 0; i < 29; i++)
        {
            host.Frames(1);
            var offset = rect.anchoredPosition - start;
            farthestX = MathF.Max(farthestX, MathF.Abs(offset.X));
            farthestY = MathF.Max(farthestY, MathF.Abs(offset.Y));
        }
        // The lower bound stops a shake that never moves from passing; the upper one holds each
        // axis to its own strength, with a little room for rounding.
        Assert.True(farthestX > 2f || farthestY > 2f);
        Assert.True(farthestX <= 20.001f && farthestY <= 10.001f);
        host.Frames(1);
        Assert.Equal(start, rect.anchoredPosition);
    }

    [Fact]
    public void Fading_shake_is_weaker_at_the_end_than_at_the_start()
    {
        using var host = new TestHost();
        var rect = GameObject.CreateUI("tile").rectTransform;
        rect.DOShakeAnchorPos(1f, 30f, 10, 0f, false, true);
        float early = 0f, late = 0f;
        host.Frames(1);
        for (int i = 1; i < 60; i++)
        {
            host.Frames(1);
            // The length serves as the offset because the tile is expected to rest at zero.
            float d = rect.anchoredPosition.Length();
            // Early covers the first third of the second and late the last quarter; the frames
            // between count for neither.
            if (i <= 20) early = MathF.Max(early, d); else if (i >= 45) late = MathF.Max(late, d);
        }
        Assert.True(late < early * 0.6f, $"early {early}, late {late}");
    }

    [Theory]
    [InlineData(PathType.Linear)]
    [InlineData(PathType.CatmullRom)]
    public void Path_tween_passes_its_points_and_ends_on_the_last(PathType pathType)
    {
        using var host = new TestHost();
        var t = new GameObject("star").transform;
        var points = new[] { new Vector3(100f, 0f, 0f), new Vector3(100f, 100f, 0f) };
        t.DOLocalPath(points, 1f, pathType).SetEase(Ease.Linear);
        host.Frames(1 + 30);
        // The path begins at the object's own position, so both legs are 100 long and half the
        // time lands on the first point. The curve gets a wider tolerance, as it need not be there
        // at that exact moment.
        Assert.True(Vector3.Distance(t.localPosition, points[0]) < (pathType == PathType.Linear ? 0.5f : 15f));
        host.Frames(30);
        Assert.Equal(points[1], t.localPosition);
    }

    [Fact]
    public void Linear_path_moves_at_even_speed_over_uneven_legs()
    {
        using var host = new TestHost();
        var t = new GameObject("star").transform;
        t.DOPath(new[] { new Vector3(30f, 0f, 0f), new Vector3(30f, 90f, 0f) }, 1f).SetEase(Ease.Linear);
        // The legs measure 30 and 90, so a quarter of the time covers 30 of 120 and ends at the
        // corner. Equal time for each leg would leave X at 15.
        host.Frames(1 + 15);
        Assert.Equal(30f, t.position.X, 2);
        Assert.Equal(0f, t.position.Y, 2);
        host.Frames(15);
        Assert.Equal(30f, t.position.Y, 2);
    }
}
