namespace ContentBuilder;

/// <summary>
/// Turns content/ into package/. Usage: ContentBuilder [--content DIR] [--package DIR]
/// [--server-folder DIR] [--check]; the folders default to those of the repository around the
/// working folder. With --check the package is compared with a fresh build instead of written; the
/// exit code is 1 when it differs. With --server-folder the bundles go to a content server's folder
/// (its android/ tree) instead of the package.
/// </summary>
public static class Program
{
    private const string USAGE = "usage: ContentBuilder [--content DIR] [--package DIR] [--server-folder DIR] [--check]";

    public static int Main(string[] args)
    {
        if (Array.IndexOf(args, "--help") >= 0)
        {
            Console.WriteLine(USAGE);
            return 0;
        }
        if (!BuildOptions.TryParse(args, Directory.GetCurrentDirectory(), out var options, out string problem))
        {
            Console.Error.WriteLine("ContentBuilder: " + problem);
            Console.Error.WriteLine(USAGE);
            return 2;
        }
        return ContentBuild.Run(options, Console.Out, Console.Error);
    }
}
