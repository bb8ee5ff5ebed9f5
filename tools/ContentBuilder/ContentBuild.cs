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
            var context = new BuildContext(options.contentFolder, options.packageFolder, staging, options.checkOnly, output, options.serverFolder);
            BuildPipeline.Run(context, BuildPipeline.CreateSteps());
            if (options.serverFolder != null && !options.checkOnly) WriteServerConfig(options.serverFolder);
            if (options.checkOnly && context.differences.Count > 0)
            {
                errors.WriteLine("the package differs from a fresh build of the content:");
                foreach (var path in context.differences) errors.WriteLine("  " + path);
                return 1;
            }
            output.WriteLine((options.checkOnly ? "checked " : "wrote ") + context.writtenFiles.Count + " package files" +
                (options.serverFolder != null ? " into the content server folder " + context.outputFolder : ""));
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

    /// <summary>The content server's configuration file, below the folder the game's CDN address names.</summary>
    public const string SERVER_CONFIG_PATH = BuildContext.SERVER_CONFIG_FILE;

    // The game reads this file after its own config.ini whenever it may update. It belongs to the
    // deployment: written once as a starting point, then left as the deployer edits it.
    private const string SERVER_CONFIG =
        "// Content server configuration: read by the game after its own config.ini when updates are on.\n" +
        "// Same keys as the package's config.ini; UPDATE_MODE and DEV_KEYS are ignored here.\n" +
        "WWW_SYNC_NUM=20";

    private static void WriteServerConfig(string serverFolder)
    {
        string path = Path.Combine(Path.GetFullPath(serverFolder), SERVER_CONFIG_PATH);
        if (File.Exists(path)) return;
        File.WriteAllText(path, SERVER_CONFIG, new System.Text.UTF8Encoding(false));
    }
}
