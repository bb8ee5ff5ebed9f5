using Kelto;

namespace Lirrabel;

/// <summary>Decides when a tutorial step is due and records the steps the player has completed.</summary>
public class MGuideModule : VModule
{
}
