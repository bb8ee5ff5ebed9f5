/*
 * Checks Bezier curve arithmetic, paths made of several segments, and the two things that use
 * them: the DOPath tween and the BezierCurve component. Evaluate takes a parameter shared equally
 * among the segments, whatever their lengths, while EvaluateUniform takes a fraction of the
 * distance along the path. The uneven Arc fixture exists to make those two visibly different.
 */
using System.Numerics;
using Engine.Curves;
using Engine.Scene;
using Engine.Tweening;
using Xunit;

namespace Engine.Tests.Motion;

public class BezierPathTests
{
    /// <summary>
    /// The corners of a 100-unit square in drawing order, so the expected points can be worked out
    /// by hand.
    /// </summary>
    private static readonly Vector3 P0 = new(0f, 0f, 0f), P1 = new(0f, 100f, 0f), P2 = new(100f, 100f, 0f), P3 = new(100f, 0f, 0f);

    // A star's arc: the first handle is long and the second short, so equal steps of t are far from equal distances.
    private static BezierPath Arc() => new(new[]
    {
        new BezierPoint(Vector3.Zero, Vector3.Zero, new Vector3(0f, 300f, 0f)),
        new BezierPoint(new Vector3(200f, 0f, 0f), new Vector3(0f, 10f, 0f), Vector3.Zero),
        new BezierPoint(new Vector3(300f, -50f, 0f), new Vector3(-20f, 0f, 0f), Vector3.Zero),
    });

    /// <summary>
    /// At t = 0.5 the four weights are 1/8, 3/8, 3/8 and 1/8, so x = 37.5 + 12.5 = 50 and y = 37.5
    /// + 37.5 = 75.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 100f, 0f)]
    [InlineData(0.5f, 50f, 75f)]
    public void Cubic_bezier_passes_its_ends_and_known_middle(float t, float x, float y)
    {
        var p = BezierPath.CubicBezier(P0, P1, P2, P3, t);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
    }

    [Fact]
    public void Linear_and_quadratic_helpers()
    {
        Assert.Equal(new Vector3(25f, 25f, 0f), BezierPath.LinearBezier(P0, P2, 0.25f));
        Assert.Equal(new Vector3(25f, 75f, 0f), BezierPath.QuadraticBezier(P0, P1, P2, 0.5f));
        Assert.Equal(P2, BezierPath.QuadraticBezier(P0, P1, P2, 1f));
    }

    [Fact]
    public void Path_runs_from_its_first_point_to_its_last_and_a_closed_one_comes_back()
    {
        var path = Arc();
        Assert.Equal(2, path.segmentCount);
        Assert.Equal(Vector3.Zero, path.Evaluate(0f));
        Assert.Equal(new Vector3(300f, -50f, 0f), path.Evaluate(1f));
        // Two segments share the range 0 to 1, so 0.5 falls on the joint between them.
        Assert.Equal(new Vector3(200f, 0f, 0f), path.Evaluate(0.5f));
        Assert.Equal(new Vector3(300f, -50f, 0f), path.EvaluateUniform(1f));
        // A parameter beyond 1 is held at the end of the path.
        Assert.Equal(new Vector3(300f, -50f, 0f), path.Evaluate(7f));

        // Closing adds a segment from the last point back to the first, which moves the meaning of
        // every parameter between 0 and 1.
        path.closed = true;
        Assert.Equal(3, path.segmentCount);
        var back = path.Evaluate(1f);
        Assert.True(back.Length() < 1e-3f);
    }

    [Fact]
    public void Uniform_sampling_spaces_points_evenly_along_the_curve()
    {
        var path = Arc();
        const int steps = 20;
        float expected = path.length / steps;
        float minByT = float.MaxValue, maxByT = 0f;
        for (int i = 0; i < steps; i++)
        {
            // Each of the 20 steps must cover a twentieth of the length, within two percent.
            Assert.InRange(AlongCurve(path, i / (float)steps, (i + 1) / (float)steps), expected * 0.98f, expected * 1.02f);
            float byT = Vector3.Distance(path.Evaluate(i / (float)steps), path.Evaluate((i + 1) / (float)steps));
            minByT = MathF.Min(minByT, byT);
            maxByT = MathF.Max(maxByT, byT);
        }
        // Guards the fixture: if equal parameter steps were nearly even too, the check above would
        // prove little.
        Assert.True(maxByT > 2f * minByT, "the fixture should be uneven by segment parameter");
    }

    // Distance along the curve (fine chords), so tight bends do not read as short steps.
    private static float AlongCurve(BezierPath path, float from, float to)
    {
        float sum = 0f;
        var previous = path.EvaluateUniform(from);
        for (int k = 1; k <= 16; k++)
        {
            var next = path.EvaluateUniform(from + (to - from) * k / 16f);
            sum += Vector3.Distance(previous, next);
            previous = next;
        }
        return sum;
    }

    [Fact]
    public void Length_of_straight_segments_is_their_distance()
    {
        var path = new BezierPath(new[]
        {
            new BezierPoint(Vector3.Zero, Vector3.Zero, Vector3.Zero),
            new BezierPoint(new Vector3(30f, 40f, 0f), Vector3.Zero, Vector3.Zero),
        });
        // Handles are offsets from their point, so zero handles give a straight line: 30 across
        // and 40 up is 50.
        Assert.Equal(50f, path.length, 2);
        // The length has already been read once, so a stored value must be worked out again after
        // a point is added; the new segment adds 100.
        path.AddPoint(new BezierPoint(new Vector3(30f, 140f, 0f), Vector3.Zero, Vector3.Zero));
        Assert.Equal(150f, path.length, 2);
    }

    [Fact]
    public void A_star_flies_along_a_path_and_lands_on_its_end()
    {
        using var host = new TestHost();
        var star = new GameObject("star").transform;
        var path = Arc();
        // Linear easing makes half the time equal half the distance, which lets the position be
        // compared with EvaluateUniform(0.5).
        star.DOPath(path, 1f).SetEase(Ease.Linear);
        host.Frames(1 + 30);
        Assert.True(Vector3.Distance(path.EvaluateUniform(0.5f), star.position) < 0.5f);
        host.Frames(30);
        Assert.Equal(new Vector3(300f, -50f, 0f), star.position);
    }

    [Fact]
    public void Component_follows_its_object()
    {
        using var host = new TestHost();
        var go = new GameObject("curve");
        go.transform.localPosition = new Vector3(10f, 20f, 0f);
        var curve = go.AddComponent<BezierCurve>();
        curve.path = Arc();
        // The object's offset of (10, 20) is added to the path's end at (300, -50).
        Assert.Equal(new Vector3(310f, -30f, 0f), curve.Evaluate(1f));
        Assert.Equal(new Vector3(310f, -30f, 0f), curve.ToWorldPath().Evaluate(1f));
    }
}
