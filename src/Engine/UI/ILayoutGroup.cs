namespace Engine.UI;

/// <summary>A layout controller that places and sizes its children (runs after the object's own fitters).</summary>
public interface ILayoutGroup : ILayoutController { }
