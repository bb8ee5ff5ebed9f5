namespace Engine.Assets;

/// <summary>A mistake in a template or scene file, at the value where it was found.</summary>
internal sealed class TemplateLoadException : Exception
{
    public TemplateLoadException(DataNode at, string message) : base(message) => this.at = at;

    public DataNode at { get; }
}
