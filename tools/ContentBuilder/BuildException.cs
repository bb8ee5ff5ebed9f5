namespace ContentBuilder;

/// <summary>A content error that stops the build; its message says which file, line and column.</summary>
public sealed class BuildException : Exception
{
    public BuildException(string message) : base(message) { }

    /// <summary>One exception for several errors found in one pass, one per line, in the order found.</summary>
    public BuildException(IReadOnlyList<string> errors) : base(string.Join("\n", errors)) => this.errors = errors;

    /// <summary>The single errors, when the step collected several.</summary>
    public IReadOnlyList<string> errors { get; } = Array.Empty<string>();
}
