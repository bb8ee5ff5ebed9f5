namespace ContentBuilder;

/// <summary>One run of the builder: a scratch staging folder, the pipeline, and the report.</summary>
public static class ContentBuild
{
    /// <summary>Builds (or checks) the package; 0 on success, 1 on a content error or a difference.</summary>
    public static int Run(BuildOptions options, TextWriter output, TextWriter errors)
    {
        string staging = Path.Combine(Path.GetTempPath(), "lirrabel-staging-" + Guid.NewGuid().ToString("N"));
        try
        {
            var context = new BuildContext(options.contentFolder, options.packageFolder, staging, options.checkOnly, output);
            BuildPipeline.Run(context, BuildPipeline.CreateSteps());
            if (options.checkOnly && context.differences.Count > 0)
            {
                errors.WriteLine("the package differs from a fresh build of the content:");
                foreach (var path in context.differences) errors.WriteLine("  " + path);
                return 1;
            }
            output.WriteLine((options.checkOnly ? "checked " : "wrote ") + context.writtenFiles.Count + " package files");
            return 0;
        }
        catch (BuildException e)
        {
            errors.WriteLine("error: " + e.Message.Replace("\n", "\nerror: "));
            return 1;
        }
        finally
        {
            try
            {
                if (Directory.Exists(staging)) Directory.Delete(staging, true);
            }
            catch (IOException) { }
        }
    }
}
