namespace Engine.UI;

/// <summary>A layout controller that sizes its own object (a size fitter); it runs before the object's groups.</summary>
public interface ILayoutSelfController : ILayoutController { }
