using Engine.Scene;

namespace Kelto;

/// <summary>Describes a view for the tool that writes view classes; it does nothing at run time.</summary>
public class VViewMarker : Behaviour
{
    /// <summary>The view class to write.</summary>
    public string className;

    /// <summary>Field names, in order.</summary>
    public List<string> fieldNameList = new();

    /// <summary>The element each field refers to, in the same order.</summary>
    public List<EngineObject> fieldValueList = new();
}
