using Kelto;

namespace Lirrabel;

/// <summary>The game's UI module; it takes the framework UI module's place at registration.</summary>
public class MUIModule : VUIModule
{
}
