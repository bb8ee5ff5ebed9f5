using Engine.Scene;

namespace Kelto;

/// <summary>
/// Base of every view: a component whose fields point straight at the named elements of its
/// object template (bound by the view binder), so screen code never searches the hierarchy.
/// </summary>
public class VView : Behaviour
{
}
