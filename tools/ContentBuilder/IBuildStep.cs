namespace ContentBuilder;

/// <summary>
/// One stage of turning content into the package. Steps run in the order of
/// <see cref="BuildPipeline.CreateSteps"/>; a later step may read what an earlier one staged.
/// </summary>
public interface IBuildStep
{
    /// <summary>Short name shown in the builder's output ("tables").</summary>
    string name { get; }

    /// <summary>Does the step's work. A content error is thrown as a <see cref="BuildException"/>.</summary>
    void Run(BuildContext context);
}
