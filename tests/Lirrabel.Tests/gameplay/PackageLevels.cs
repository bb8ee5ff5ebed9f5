/*
 * Loads the package's levels once and deals boards from them for the level tests. The constructor
 * launches the package, reads the constants and waits for each level's layout; Deal then needs
 * only those rows and a random source, so one seed can be dealt again.
 */
using Kelto;

namespace Lirrabel.Tests.gameplay;

/// <summary>Every level of the committed package with its layout rows, loaded once through the table pool as the level map loads them.</summary>
public sealed class PackageLevels
{
    public readonly List<(LevelRowData level, List<LayoutRowData> layout)> levels = new();
    public readonly Dictionary<int, int> constance = new();

    public PackageLevels()
    {
        // Launch comes before the sheet and pool calls, and the package is disposed when the
        // constructor ends.
        using var package = new PackageLaunch();
        package.Launch();
        foreach (var row in V.SheetData<ConstanceSheetData>("").rows) constance[row.key] = row.value;
        var pool = V.Pool<VSheetDataPool>();
        foreach (var level in V.SheetData<LevelSheetData>("").rows)
        {
            string name = level.prefabName.ToString(System.Globalization.CultureInfo.InvariantCulture);
            string path = VClientSetting.instance.bundleFolders[0] + "/" + VDefine.xlsx_asset_folder + "/layout/" + name + ".asset";
            // The callback may run in a later frame, so frames are driven until it sets this; an
            // asset of another type leaves it null.
            LayoutSheetData sheet = null;
            pool.GetAsset(path, (_, asset, _) => sheet = asset as LayoutSheetData);
            package.host.FramesUntil(() => sheet != null, "layout " + name);
            levels.Add((level, new List<LayoutRowData>(sheet.rows)));
        }
    }

    /// <summary>A board as the game sets it up: tiles in row order, hand-made pairs, faces dealt with <paramref name="random"/>.</summary>
    public static DealtBoard Deal(LevelRowData level, List<LayoutRowData> layout, Random random, bool hasPlayed = false)
    {
        var board = new DealtBoard();
        foreach (var row in layout) board.tiles.Add(new MahjongTileState(row.pos, (MahjongType)row.type, row.connected));
        var map = MahjongRules.CreateGrid<MahjongTileState>();
        MahjongRules.FillGrid(board.tiles, map);
        var manual = MahjongPairing.BuildManualConnectedList(board.tiles);
        // Lock rule off before the deal; the update after it turns the rule on, so the returned
        // canOperate values respect locks.
        MahjongRules.UpdateMahjongCanOperate(board.tiles, map, false);
        MahjongDealer.AutoMahjongColors(board.tiles, manual, !hasPlayed, level.tileNum, level.tileRepetNum, random, level.key.ToString(), board.dealOrder);
        MahjongRules.UpdateMahjongCanOperate(board.tiles, map, true);
        return board;
    }
}

/// <summary>
/// Playing can change the tiles themselves (a stone turns Normal), so each run needs its own deal.
/// </summary>
public sealed class DealtBoard
{
    public readonly List<MahjongTileState> tiles = new();
    public readonly List<(MahjongTileState, MahjongTileState)> dealOrder = new();
}
