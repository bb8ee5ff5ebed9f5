/*
 * Runs the shared desktop launch with the developer start-up and returns its exit code.
 */
namespace Lirrabel.DevTools;

public static class Program
{
    public static int Main(string[] args) => Desktop.DesktopApp.Run(new DevToolsStart(), args, Console.Out, Console.Error);
}
