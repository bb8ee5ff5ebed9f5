using Kelto;

namespace Lirrabel;

/// <summary>The developer panel; it has no object template.</summary>
public class MGMPanel : VPanel
{
    /// <summary>Name of the object template (none).</summary>
    public const string PREFAB_NAME = "";

    public MGMPanel() : base(PREFAB_NAME) { }
}
