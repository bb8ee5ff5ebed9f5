using System.Numerics;

namespace Engine.Curves;

/// <summary>A point of a Bezier path with its two handles, given as offsets from the point.</summary>
public struct BezierPoint
{
    public Vector3 position;
    /// <summary>Offset of the handle that shapes the curve arriving at this point.</summary>
    public Vector3 inHandle;
    /// <summary>Offset of the handle that shapes the curve leaving this point.</summary>
    public Vector3 outHandle;

    public BezierPoint(Vector3 position, Vector3 inHandle, Vector3 outHandle)
    {
        this.position = position;
        this.inHandle = inHandle;
        this.outHandle = outHandle;
    }

    /// <summary>A point whose handles mirror each other, so the curve passes through it smoothly.</summary>
    public static BezierPoint Smooth(Vector3 position, Vector3 outHandle) => new(position, -outHandle, outHandle);
}
