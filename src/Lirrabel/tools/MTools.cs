using System.Numerics;
using Engine.Curves;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using Kelto;

namespace Lirrabel;

/// <summary>The game's small helpers.</summary>
public static class MTools
{
    /// <summary>
    /// Whole minutes and remaining seconds of <paramref name="totalSec"/>, by truncating division;
    /// screens show each as two digits joined by ":".
    /// </summary>
    public static (int minutes, int seconds) TimeFormatToMS(int totalSec) => (totalSec / 60, totalSec % 60);

    /// <summary>A new list of the same elements in random order, from a fresh time-seeded generator.</summary>
    public static List<T> RandomSort<T>(List<T> list) => RandomSort(list, new Random(Environment.TickCount));

    /// <summary>
    /// A new list of the same elements in random order from <paramref name="random"/>: each element
    /// in turn is inserted at a random place among those already placed.
    /// </summary>
    public static List<T> RandomSort<T>(List<T> list, Random random)
    {
        var result = new List<T>(list.Count);
        for (int i = 0; i < list.Count; i++) result.Insert(random.Next(0, result.Count), list[i]);
        return result;
    }

    /// <summary>
    /// Flies one star from <paramref name="startScreenPos"/> to <paramref name="endScreenPos"/> along a
    /// curve under <paramref name="parent"/>: the curve bends through the start moved by
    /// <paramref name="tempV"/>, with the two handles there. The curve is removed 5 s later.
    /// </summary>
    public static void PlayFlyCoinEffect(Vector2 startScreenPos, Vector2 endScreenPos, RectTransform parent, VPanel panel,
        Camera camera, Vector3 handle1, Vector3 handle2, Vector3 tempV)
    {
        if (parent == null) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, startScreenPos, camera, out var s);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, endScreenPos, camera, out var e);
        var curve = parent.gameObject.AddComponent<BezierCurve>();
        var start = new Vector3(s, 0);
        curve.path.closed = false;
        curve.path.AddPoint(new BezierPoint(start, Vector3.Zero, Vector3.Zero));
        curve.path.AddPoint(new BezierPoint(start + tempV, handle1, handle2));
        curve.path.AddPoint(new BezierPoint(new Vector3(e, 0), Vector3.Zero, Vector3.Zero));
        var star = new EffectStickStarItem(curve.path, parent);
        if (star.recttransform != null) star.recttransform.anchoredPosition = s;
        DOVirtual.DelayedCall(5f, () =>
        {
            curve.path.Clear();
            EngineObject.Destroy(curve);
        });
    }
}
