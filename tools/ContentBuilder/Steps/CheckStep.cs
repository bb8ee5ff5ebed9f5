using ContentBuilder.Checks;

namespace ContentBuilder.Steps;

/// <summary>
/// Checks that the converted tables make a playable game before anything is packed: the rules of
/// <see cref="GameDataRules"/>, all broken rules reported together. Content without a Level table is
/// not a game (a tool's or a test's handful of tables) and has nothing to hold together, so it passes.
/// </summary>
public sealed class CheckStep : IBuildStep
{
    public string name => "checks";

    public void Run(BuildContext context)
    {
        var tables = GameTables.Read(context);
        if (tables.level == null)
        {
            context.output.WriteLine("  no Level table: nothing to check");
            return;
        }
        var errors = new List<string>();
        GameDataRules.Check(tables, errors);
        if (errors.Count > 0) throw new BuildException(errors);
        context.output.WriteLine("  " + tables.level.rows.Count + " levels and " + tables.layouts.Count + " layouts hang together");
    }
}
