using System.Numerics;
using Engine.Core;
using Engine.Device;
using Engine.Scene;

namespace Engine.UI;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// An orthographic camera. Cameras draw in order of <see cref="depth"/>; each draws the canvases and
/// drawables that name it and whose layer is in its <see cref="cullingMask"/>. World units map to
/// screen pixels so that <see cref="orthographicSize"/> is half the screen height in world units.
/// </summary>
public sealed class Camera : Behaviour
{
    [NonSerialized] internal static readonly List<Camera> _all = new();

    private float _depth;

    public float depth
    {
        get => _depth;
        set => SceneChanges.SetStructure(ref _depth, value);
    }

    private float _orthographicSize = 5f;

    public float orthographicSize
    {
        get => _orthographicSize;
        set => SceneChanges.SetContent(ref _orthographicSize, value);
    }

    private bool _orthographic = true;

    public bool orthographic
    {
        get => _orthographic;
        set => SceneChanges.SetContent(ref _orthographic, value);
    }

    private int _cullingMask = LayerMask.Everything;

    public int cullingMask
    {
        get => _cullingMask;
        set => SceneChanges.SetStructure(ref _cullingMask, value);
    }

    private CameraClearFlags _clearFlags = CameraClearFlags.Depth;

    public CameraClearFlags clearFlags
    {
        get => _clearFlags;
        set => SceneChanges.SetContent(ref _clearFlags, value);
    }

    private Color _backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    public Color backgroundColor
    {
        get => _backgroundColor;
        set => SceneChanges.SetContent(ref _backgroundColor, value);
    }

    private Rect _rect = new(0, 0, 1, 1);

    /// <summary>The part of the screen this camera draws into, as fractions (0..1) of the screen.</summary>
    public Rect rect
    {
        get => _rect;
        set => SceneChanges.SetContent(ref _rect, value);
    }

    public static Camera main
    {
        get
        {
            foreach (var c in _all)
                if (c.isActiveAndEnabled && c.tag == "MainCamera") return c;
            foreach (var c in _all)
                if (c.isActiveAndEnabled) return c;
            return null;
        }
    }

    public static int allCamerasCount => _all.Count;

    /// <summary>Every enabled camera, sorted by depth (stable), into a list the caller reuses.</summary>
    public static void GetCamerasByDepth(List<Camera> result)
    {
        result.Clear();
        foreach (var c in _all)
            if (c.isActiveAndEnabled) result.Add(c);
        // Insertion sort: stable and allocation-free for the handful of cameras a game has.
        for (int i = 1; i < result.Count; i++)
        {
            var c = result[i];
            int j = i - 1;
            while (j >= 0 && result[j].depth > c.depth) { result[j + 1] = result[j]; j--; }
            result[j + 1] = c;
        }
    }

    /// <summary>Pixels per world unit on screen.</summary>
    public float pixelsPerUnit => Screen.height / (2f * MathF.Max(orthographicSize, 1e-5f));

    /// <summary>From world space to screen pixels (origin bottom-left, y up).</summary>
    public Matrix3x2 worldToScreenMatrix
    {
        get
        {
            var p = transform.position;
            float k = pixelsPerUnit;
            var m = Matrix3x2.CreateTranslation(-p.X, -p.Y) * Matrix3x2.CreateScale(k);
            m.M31 += Screen.width * 0.5f;
            m.M32 += Screen.height * 0.5f;
            return m;
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = Vector2.Transform(new Vector2(world.X, world.Y), worldToScreenMatrix);
        return new Vector3(s, world.Z - transform.position.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Matrix3x2.Invert(worldToScreenMatrix, out var inv);
        var w = Vector2.Transform(new Vector2(screen.X, screen.Y), inv);
        return new Vector3(w, transform.position.Z + screen.Z);
    }

    protected internal override void OnEnable()
    {
        if (!_all.Contains(this)) _all.Add(this);
    }

    protected internal override void OnDisable() => _all.Remove(this);

    protected internal override void OnDestroy() => _all.Remove(this);

    internal static void ResetAll() => _all.Clear();
}
