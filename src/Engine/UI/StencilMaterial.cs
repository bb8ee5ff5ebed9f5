using Engine.Render;

namespace Engine.UI;

/// <summary>
/// Shared copies of materials with a stencil state, so that every graphic under the same mask draws
/// with the same material (and consecutive draws batch). Each <see cref="Add"/> is matched by a
/// <see cref="Remove"/> when its user lets go; the copy is dropped when nobody uses it.
/// </summary>
public static class StencilMaterial
{
    private sealed class Entry
    {
        public Material baseMaterial;
        public StencilState state;
        public Material material;
        public int users;
    }

    private static readonly List<Entry> _entries = new();

    /// <summary>Number of distinct stencil materials alive (for diagnostics).</summary>
    public static int count => _entries.Count;

    /// <summary>
    /// The material <paramref name="baseMaterial"/> with this stencil state: the test
    /// (value &amp; readMask) compared with (reference &amp; readMask), what a passing draw does to
    /// the stencil (through writeMask), and whether colour is written at all.
    /// </summary>
    public static Material Add(Material baseMaterial, int stencilId, StencilOp operation, CompareFunction compareFunction,
        bool colorWrite = true, int readMask = 255, int writeMask = 255)
    {
        if (baseMaterial is null) return null;
        var state = new StencilState
        {
            reference = stencilId & 255,
            readMask = readMask & 255,
            writeMask = writeMask & 255,
            compare = compareFunction,
            pass = operation,
            colorWrite = colorWrite,
        };
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (ReferenceEquals(e.baseMaterial, baseMaterial) && e.state.Equals(state))
            {
                e.users++;
                return e.material;
            }
        }
        var material = new Material(baseMaterial)
        {
            stencil = state,
            name = $"Stencil Id:{stencilId}, Op:{operation}, Comp:{compareFunction}, WriteMask:{writeMask}, ReadMask:{readMask}, ColorWrite:{colorWrite} ({baseMaterial.name})",
        };
        _entries.Add(new Entry { baseMaterial = baseMaterial, state = state, material = material, users = 1 });
        return material;
    }

    /// <summary>Lets go of a material returned by <see cref="Add"/>; other materials are ignored.</summary>
    public static void Remove(Material material)
    {
        if (material is null) return;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!ReferenceEquals(e.material, material)) continue;
            if (--e.users <= 0) _entries.RemoveAt(i);
            return;
        }
    }

    public static void ClearAll() => _entries.Clear();
}
