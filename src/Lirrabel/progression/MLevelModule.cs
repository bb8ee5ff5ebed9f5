using Kelto;

namespace Lirrabel;

/// <summary>Keeps the per-level progress records and the level tables of the map.</summary>
public class MLevelModule : VModule
{
}
