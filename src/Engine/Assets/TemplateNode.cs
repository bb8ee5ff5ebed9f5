namespace Engine.Assets;

/// <summary>One object of a template as read from the file: its settings, components and children.</summary>
internal sealed class TemplateNode
{
    public int index;
    public string name = "GameObject";
    public bool active = true;
    public int layer;
    public string tag = "Untagged";
    public bool ui;
    public TemplateNode parent;
    public readonly List<TemplateNode> children = new();
    public readonly List<TemplateAssignment> transformValues = new();
    public readonly List<TemplateComponent> components = new();
    public DataNode source;

    /// <summary>The path of names from the template root, for messages.</summary>
    public string path => parent == null ? name : parent.path + "/" + name;
}

/// <summary>A component of a template object: its registered type and the values of its members.</summary>
internal sealed class TemplateComponent
{
    public Type type;
    public string typeName;
    public readonly List<TemplateAssignment> values = new();
    public DataNode source;
}

/// <summary>One member set to one value.</summary>
internal sealed class TemplateAssignment
{
    public DataMember member;
    public TemplateValue value;
    public string ownerName;
}
