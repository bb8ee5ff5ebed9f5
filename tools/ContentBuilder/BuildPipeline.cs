using ContentBuilder.Audio;
using ContentBuilder.Steps;

namespace ContentBuilder;

/// <summary>The steps of a build, in the one place where their order is decided, and the loop that runs them.</summary>
public static class BuildPipeline
{
    /// <summary>Every step of a full build, in order.</summary>
    public static List<IBuildStep> CreateSteps() => new()
    {
        new BoardStep(),
        new TableStep(),
        new CheckStep(),
        new SoundStep(),
        new ContentBuilder.Art.Sprites.SpriteStep(),
        new ContentBuilder.Art.Textures.TextureStep(),
        new ContentBuilder.Art.Textures.AnimationStep(),
        new TemplateStep(Lirrabel.GameBoot.RegisterComponentTypes),
        new BundleStep(),
    };

    /// <summary>
    /// Runs <paramref name="steps"/> in order, then sweeps files no step wrote out of the package's
    /// own folder; the first content error stops the build before anything is swept.
    /// </summary>
    public static void Run(BuildContext context, IReadOnlyList<IBuildStep> steps)
    {
        for (int i = 0; i < steps.Count; i++)
        {
            context.output.WriteLine(steps[i].name + ":");
            steps[i].Run(context);
        }
        context.SweepStaleFiles();
    }
}
