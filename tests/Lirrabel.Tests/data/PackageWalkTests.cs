using Engine.Assets;
using Engine.Core;
using Engine.Scene;
using Kelto;

namespace Lirrabel.Tests.data;

/// <summary>
/// The committed package, loaded headless the way the game launches, walked the way the level map
/// walks it: for every level the chapter whose range holds it, its board in that chapter, the
/// board's Route row and the level's slot on it, and the layout the level item loads.
/// </summary>
public sealed class PackageWalkTests : IDisposable
{
    private const int BOARD = 10;
    private readonly PackageLaunch _package = new();

    public void Dispose() => _package.Dispose();

    private void Launch() => _package.Launch();

    [Fact]
    public void Every_level_finds_its_chapter_board_route_slot_and_layout_as_the_map_does()
    {
        Launch();
        var levels = V.SheetData<LevelSheetData>("");
        var chapters = V.SheetData<ChapterSheetData>("");
        var routes = V.SheetData<RouteSheetData>("");
        var pieces = V.SheetData<Collection_patchSheetData>("");
        Assert.NotEmpty(levels.rows);
        Assert.NotEmpty(chapters.rows);

        var bundles = new HashSet<string>(V.Pool<VManifestPool>().GetManifest(VClientSetting.instance.bundleFolders[0]).GetAllAssetBundles());
        var ordered = new List<ChapterRowData>(chapters.rows);
        ordered.Sort((a, b) => a.chapterNum.CompareTo(b.chapterNum));

        foreach (var level in levels.rows)
        {
            int k = level.key;
            string what = "level " + k;
            // The chapter whose range holds the level: exactly one, or the map would show it twice or never.
            var holding = chapters.rows.FindAll(c => c.levels.Count == 2 && c.levels[0] <= k && k <= c.levels[1]);
            var chapter = Assert.Single(holding);

            int board = (k - chapter.levels[0]) / BOARD;
            int slot = k % BOARD == 0 ? BOARD - 1 : k % BOARD - 1;
            Assert.True(board < chapter.pathGroup.Count, what + ": board " + board + " of chapter " + chapter.key + " has no route");
            var route = routes.GetRowData(chapter.pathGroup[board], true);
            Assert.True(route != null, what + ": route " + chapter.pathGroup[board] + " is not in the package");
            Assert.True(slot < route.levels.Count && slot < route.arrowPos.Count && slot < route.arrowRotation.Count,
                what + ": slot " + slot + " is not on route " + route.key);
            Assert.Equal(2, route.levels[slot].list.Count);
            Assert.Equal(2, route.arrowPos[slot].list.Count);

            // The board's picture is placed by its first level's number, the centring by the boards before it: both must agree.
            int before = 0;
            foreach (var c in ordered)
                if (c.chapterNum < chapter.chapterNum) before += c.pathGroup.Count;
            var head = levels.GetRowData(chapter.levels[0] + board * BOARD, true);
            Assert.True(head != null, what + ": its board has no first level");
            Assert.True(head.index / BOARD == before + board, what + ": board at row " + head.index / BOARD + " of the map, but centred at row " + (before + board));
            // The level's number, shown on its button, follows its slot.
            Assert.Equal((before + board) * BOARD + slot + 1, level.index);

            string layout = VDefine.xlsx_asset_folder + "/layout/" + level.prefabName.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".asset";
            Assert.True(bundles.Contains(layout), what + ": " + layout + " is not in the package");
        }

        int boards = 0;
        foreach (var chapter in ordered)
        {
            boards += chapter.pathGroup.Count;
            // Every slot of every board is a level the map can open, and the first board carries the chapter head.
            for (int b = 0; b < chapter.pathGroup.Count; b++)
            {
                var route = routes.GetRowData(chapter.pathGroup[b], true);
                Assert.NotNull(route);
                if (b == 0) Assert.Equal(2, route.chapterHead.Count);
                for (int i = 0; i < route.levels.Count; i++)
                    Assert.True(levels.GetRowData(chapter.levels[0] + b * BOARD + i, true) != null, "route " + route.key + " slot " + i + " of chapter " + chapter.key + " has no level");
            }
            int wanted = chapter.key == 1001 ? 4 : 6;
            Assert.True(pieces.rows.FindAll(p => p.chapter == chapter.key).Count == wanted, "chapter " + chapter.key + " picture pieces");
        }
        // The map's height is the level count in boards, and the coming-soon mark sits after the last one.
        Assert.Equal(levels.rows.Count / BOARD, boards);
    }
}
