using System.Numerics;
using Engine.Scene;

namespace Engine.Curves;

/// <summary>
/// A Bezier path placed in the scene: its points are in this object's local space, and the world
/// samples follow the object when it moves.
/// </summary>
public sealed class BezierCurve : Behaviour
{
    /// <summary>The path in local space; edit its points freely.</summary>
    public BezierPath path { get; set; } = new();

    /// <summary>World point at <paramref name="t"/> by segment.</summary>
    public Vector3 Evaluate(float t) => ToWorld(path.Evaluate(t));

    /// <summary>World point at a fraction <paramref name="t"/> of the length: even speed.</summary>
    public Vector3 EvaluateUniform(float t) => ToWorld(path.EvaluateUniform(t));

    /// <summary>A copy of the path in world space, for a tween that flies an object along it.</summary>
    public BezierPath ToWorldPath()
    {
        var world = new BezierPath { closed = path.closed };
        for (int i = 0; i < path.pointCount; i++)
        {
            var p = path.GetPoint(i);
            var position = ToWorld(p.position);
            world.AddPoint(new BezierPoint(position, ToWorld(p.position + p.inHandle) - position, ToWorld(p.position + p.outHandle) - position));
        }
        return world;
    }

    private Vector3 ToWorld(Vector3 local) => transform != null ? transform.TransformPoint(local) : local;
}
