using System.Numerics;
using Lirrabel;

namespace Engine.Bench;

/// <summary>A board of content/boards read into plain tile states, the way the board step lays it out.</summary>
public static class MahjongBoardFile
{
    /// <summary>The repository's content/boards folder.</summary>
    public static string FindBoards() => Path.Combine(RepositoryRoot(), "content", "boards");

    /// <summary>The repository's package folder.</summary>
    public static string FindPackage() => Path.Combine(RepositoryRoot(), "package");

    // Found upwards from this source file: BenchmarkDotNet runs its benchmarks from its own folders.
    private static string RepositoryRoot([System.Runtime.CompilerServices.CallerFilePath] string thisFile = "")
    {
        foreach (var start in new[] { Path.GetDirectoryName(thisFile), Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Lirrabel.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository (Lirrabel.slnx) is not above " + Directory.GetCurrentDirectory());
    }

    /// <summary>The board file with the most tiles.</summary>
    public static string Largest(out int tiles)
    {
        string best = null;
        tiles = 0;
        foreach (var file in Directory.GetFiles(FindBoards(), "*.txt"))
        {
            int n = Read(file).Count;
            if (n <= tiles) continue;
            tiles = n;
            best = file;
        }
        return best;
    }

    /// <summary>The tiles of one board file, in layout row order.</summary>
    public static List<MahjongTileState> Read(string file)
    {
        var tiles = new List<MahjongTileState>();
        int z = -1, y = 0;
        foreach (var raw in File.ReadAllLines(file))
        {
            var line = raw.TrimEnd();
            if (line.Length == 0 || line.StartsWith('#') || line.StartsWith("connected ") || line.StartsWith("patch ")) continue;
            if (line.StartsWith("layer "))
            {
                z = int.Parse(line.AsSpan(6));
                y = 0;
                continue;
            }
            for (int x = 0; x < line.Length; x++)
            {
                int type = "nbslkuo".IndexOf(line[x]);
                if (type >= 0) tiles.Add(new MahjongTileState(new Vector3(x, y, z), (MahjongType)type));
            }
            y++;
        }
        return tiles;
    }
}
