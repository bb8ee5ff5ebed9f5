using System.Numerics;

namespace Lirrabel;

/// <summary>Points of linear, quadratic and cubic Bezier curves.</summary>
public static class Bezier
{
    /// <summary>(1 - t) P0 + t P1.</summary>
    public static Vector3 BezierCurve(Vector3 p0, Vector3 p1, float t) => (1 - t) * p0 + t * p1;

    /// <summary>(1 - t)^2 P0 + 2 (1 - t) t P1 + t^2 P2.</summary>
    public static Vector3 BezierCurve(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        float u = 1 - t;
        return u * u * p0 + 2 * u * t * p1 + t * t * p2;
    }

    /// <summary>(1 - t)^3 P0 + 3 (1 - t)^2 t P1 + 3 (1 - t) t^2 P2 + t^3 P3.</summary>
    public static Vector3 BezierCurve(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }
}
