/*
 * Cross-checks the built tables and adds a line to the caller's list for a broken rule instead of
 * throwing, so one pass can report many errors. Check is the way in: it reports the required
 * tables that are absent, then runs the checks of those that are present. A check that looks into
 * a second table skips that comparison when the second table is null. The checks share no changing
 * state but the error list, so their order decides only the order of the lines. CheckedTable does
 * the key lookups and words the place of an error.
 */
using System.Globalization;
using Kelto;

namespace ContentBuilder.Checks;

/// <summary>
/// The rules that tie the game's tables together, which no single cell can break on its own: board
/// grids, pairs, locks and colours, face budgets, keys that must exist, chapters against their
/// boards, the map's routes and the collection pictures. Each broken rule adds one error line naming
/// the table, the row and the column.
/// </summary>
public static class GameDataRules
{
    /// <summary>Highest x and y of a tile cell: a tile beyond it is never free to play.</summary>
    public const int GRID_MAX_XY = 18;

    /// <summary>Highest stacking layer.</summary>
    public const int GRID_MAX_Z = 9;

    /// <summary>Every board of the map is a picture this wide and tall; level buttons lie on it.</summary>
    public const float BOARD_WIDTH = 1080f;

    public const float BOARD_HEIGHT = 1920f;

    /// <summary>Levels on one board of the map, and so the points and arrow entries of a Route row.</summary>
    public const int LEVELS_PER_BOARD = 10;

    /// <summary>The first chapter's picture is cut in four; every other chapter's in six.</summary>
    public const int FIRST_CHAPTER = 1001;

    /// <summary>
    /// Also the highest index a piece of this chapter may have, as places in a picture are numbered
    /// from 1.
    /// </summary>
    public const int FIRST_CHAPTER_PIECES = 4;

    public const int CHAPTER_PIECES = 6;

    /// <summary>
    /// The kinds CheckLayout counts. Kinds 0 to 2 are accepted too, but no rule here depends on how
    /// many there are.
    /// </summary>
    private const int TYPE_LOCK = 3;
    private const int TYPE_KEY = 4;
    private const int TYPE_BLUE = 5;
    private const int TYPE_ORANGE = 6;
    /// <summary>
    /// Upper bound of the type column; a new kind needs this raised, or CheckLayout rejects its
    /// tiles.
    /// </summary>
    private const int TYPE_LAST = 6;

    /// <summary>Guides the game asks for by number.</summary>
    public static readonly int[] GUIDE_KEYS = Range(10001, 10016);

    /// <summary>The booster guides, in the order their boosters unlock: prompt, shuffle, stick, clean.</summary>
    public static readonly int[] BOOSTER_GUIDE_KEYS = { 10003, 10008, 10009, 10010 };

    /// <summary>Sounds the game plays by number.</summary>
    public static readonly int[] AUDIO_KEYS = Range(10001, 10016);

    /// <summary>
    /// Both ends belong to the range, so this asks for 13 rows, 10001 to 10013.
    /// </summary>
    public static readonly int[] CONSTANCE_KEYS = Range(10001, 10013);

    /// <summary>Prompt, shuffle, stick, clean.</summary>
    public static readonly int[] ITEM_KEYS = Range(10001, 10004);

    /// <summary>Texts the screens show by number (labels, dialogs, booster names and unlock labels).</summary>
    public static readonly int[] TEXT_KEYS = Concat(Range(10000, 10025), Range(10027, 10032), Range(10034, 10039), Range(10056, 10063));

    /// <summary>Checks every rule over <paramref name="t"/>, adding one line per broken rule to <paramref name="errors"/>.</summary>
    public static void Check(GameTables t, List<string> errors)
    {
        RequireTables(t, errors);
        // Unlike the single tables, layouts is read without a null test: the caller must supply
        // the collection, if only an empty one.
        foreach (var pair in t.layouts) CheckLayout(pair.Key, pair.Value, errors);
        if (t.level != null) CheckLevels(t, errors);
        if (t.chapter != null) CheckChapters(t, errors);
        if (t.route != null) CheckRoutes(t.route, errors);
        if (t.collectionPatch != null) CheckPieces(t, errors);
        if (t.text != null) CheckTexts(t.text, errors);
        if (t.guide != null) CheckGuides(t, errors);
        // These three calls need no null test of their own, as RequireKeys returns at once for a
        // null table and RequireTables has already reported it.
        RequireKeys(t.audio, AUDIO_KEYS, "the game plays this sound", errors);
        RequireKeys(t.constance, CONSTANCE_KEYS, "the rules read this constant", errors);
        RequireKeys(t.item, ITEM_KEYS, "this booster has no price", errors);
    }

    /// <summary>
    /// Reports an absent table once, so that the later checks can pass over it in silence: without
    /// Route.tsv there is this one line, not one for each route a chapter names.
    /// </summary>
    private static void RequireTables(GameTables t, List<string> errors)
    {
        // Takes object because the tables are CheckedTable instances of different row types, and
        // only their presence matters here.
        void Need(object table, string file)
        {
            if (table == null) errors.Add(file + ": missing; the game's levels cannot be played without it");
        }
        Need(t.chapter, "Chapter.tsv");
        Need(t.route, "Route.tsv");
        Need(t.collectionPatch, "Collection_patch.tsv");
        Need(t.text, "Text.tsv");
        Need(t.audio, "Audio.tsv");
        Need(t.guide, "Guide.tsv");
        Need(t.constance, "Constance.tsv");
        Need(t.item, "Item.tsv");
    }

    /// <summary>
    /// Adds one line per absent key, in the order of the keys array, with the reason at its end.
    /// Rows beyond the listed keys are not an error.
    /// </summary>
    private static void RequireKeys<TRow>(CheckedTable<TRow> table, int[] keys, string why, List<string> errors) where TRow : VRowData
    {
        if (table == null) return;
        for (int i = 0; i < keys.Length; i++)
        {
            if (!table.Has(keys[i])) errors.Add(table.Whole("no row with key " + Text(keys[i]) + ", column key: " + why));
        }
    }

    // ---- layouts ----

    private static void CheckLayout(int number, CheckedTable<LayoutRowData> layout, List<string> errors)
    {
        var rows = layout.rows;
        // Stops here because an empty layout would pass all the counting rules below: 0 tiles is
        // an even count, and 0 locks match 0 keys.
        if (rows.Count == 0)
        {
            errors.Add(layout.Whole("no tiles"));
            return;
        }
        // The first tile on each valid cell. It keeps the cell when another tile claims it, so
        // later duplicates are all reported against the same row.
        var cells = new Dictionary<(int, int, int), LayoutRowData>();
        // Tiles per pair number, sorted so that the errors come out in order of pair number
        // whatever the order of the rows.
        var connected = new SortedDictionary<int, int>();
        int locks = 0, keys = 0, blue = 0, orange = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            // A tile's key is the layout number times 100 plus its place from 1: the third row of
            // layout 1001 must have key 100103. The sum is made in long so that a large layout
            // number cannot wrap round and match by chance.
            long expected = (long)number * 100 + i + 1;
            // The board's first row carries the picture piece and is found by this key.
            if (row.key != expected) errors.Add(layout.At(row, "key", "row " + Text(i + 1) + " of layout " + Text(number) + " must have key " + expected.ToString(CultureInfo.InvariantCulture)));

            // The tests run from form to range to occupancy, so a bad position gives one line. NaN
            // fails the first because it is unequal to itself, and infinity fails the second, so
            // only small whole numbers reach the casts to int.
            var p = row.pos;
            if (p.X != MathF.Floor(p.X) || p.Y != MathF.Floor(p.Y) || p.Z != MathF.Floor(p.Z))
                errors.Add(layout.At(row, "pos", "'" + Pos(p.X, p.Y, p.Z) + "' is not a whole cell"));
            else if (p.X < 0 || p.X > GRID_MAX_XY || p.Y < 0 || p.Y > GRID_MAX_XY || p.Z < 0 || p.Z > GRID_MAX_Z)
                errors.Add(layout.At(row, "pos", "'" + Pos(p.X, p.Y, p.Z) + "' is outside the grid (x and y 0 to " + Text(GRID_MAX_XY) + ", z 0 to " + Text(GRID_MAX_Z) + ")"));
            else
            {
                var cell = ((int)p.X, (int)p.Y, (int)p.Z);
                if (cells.TryGetValue(cell, out var first))
                    errors.Add(layout.At(row, "pos", "cell " + Pos(p.X, p.Y, p.Z) + " already holds the tile of " + layout.PlaceOf(first.key)));
                else cells.Add(cell, row);
            }

            // A tile adds to at most one of the four counts; one with an unknown kind adds to
            // none, though it still counts as a tile in the total.
            if (row.type < 0 || row.type > TYPE_LAST) errors.Add(layout.At(row, "type", Text(row.type) + " is not a tile kind (0 to " + Text(TYPE_LAST) + ")"));
            else if (row.type == TYPE_LOCK) locks++;
            else if (row.type == TYPE_KEY) keys++;
            else if (row.type == TYPE_BLUE) blue++;
            else if (row.type == TYPE_ORANGE) orange++;

            // 0 marks a tile without a hand-made pair and is not counted. The first tile with a
            // number stores 1, and each further one adds 1.
            if (row.connected < 0) errors.Add(layout.At(row, "connected", Text(row.connected) + " is not a pair number"));
            else if (row.connected > 0) connected[row.connected] = connected.TryGetValue(row.connected, out int n) ? n + 1 : 1;
        }
        // The totals can be judged only after the last row, and independently of each other: 35
        // tiles of which 5 are blue break both the rule for the whole board and the one for blue.
        if (rows.Count % 2 != 0) errors.Add(layout.Whole(Text(rows.Count) + " tiles, an odd count: one tile would be left without a partner"));
        if (locks != keys) errors.Add(layout.Whole("column type: " + Text(locks) + " locks (3) but " + Text(keys) + " keys (4); every lock needs its key"));
        if (blue % 2 != 0) errors.Add(layout.Whole("column type: " + Text(blue) + " blue tiles (5), an odd count cannot be cleared in pairs"));
        if (orange % 2 != 0) errors.Add(layout.Whole("column type: " + Text(orange) + " orange tiles (6), an odd count cannot be cleared in pairs"));
        foreach (var pair in connected)
        {
            // One tile alone with its number makes the hand-made list odd, and the board falls back to random faces.
            if (pair.Value != 2) errors.Add(layout.Whole("column connected: pair number " + Text(pair.Key) + " is on " + Text(pair.Value) + " tiles; a hand-made pair is two"));
        }
    }

    // ---- levels ----

    private static void CheckLevels(GameTables t, List<string> errors)
    {
        var levels = t.level;
        // The first level row seen with each level number, kept to name it when the number comes
        // up again.
        var indexes = new Dictionary<int, LevelRowData>();
        foreach (var row in levels.rows)
        {
            if (!t.layouts.TryGetValue(row.prefabName, out var layout))
                errors.Add(levels.At(row, "prefabName", "there is no layout " + Text(row.prefabName)));
            else
            {
                // Integer division drops an odd tile, which CheckLayout reports itself.
                int pairs = layout.rows.Count / 2;
                // Held as long so that the product with tileRepetNum is made in 64 bits and cannot
                // overflow. With tileNum 10 and tileRepetNum 2 there are 9 x 2 = 18 pairs of
                // faces: enough for 36 tiles, one pair short for 38.
                long faces = row.tileNum - 1;
                if (faces < 1) errors.Add(levels.At(row, "tileNum", Text(row.tileNum) + " leaves no face to draw (faces are 1 to tileNum - 1)"));
                else if (row.tileRepetNum < 1) errors.Add(levels.At(row, "tileRepetNum", Text(row.tileRepetNum) + ": no face may be used at all"));
                else if (faces * row.tileRepetNum < pairs)
                    errors.Add(levels.At(row, "tileNum", "(" + Text(row.tileNum) + " - 1) x tileRepetNum " + Text(row.tileRepetNum) + " = " +
                                         (faces * row.tileRepetNum).ToString(CultureInfo.InvariantCulture) + " pairs of faces, but layout " + Text(row.prefabName) + " has " + Text(pairs) + " pairs"));
            }
            // Equal thresholds pass; only a fall from one star to the next is an error.
            if (row.star2 < row.star1) errors.Add(levels.At(row, "star2", Text(row.star2) + " is below star1 " + Text(row.star1)));
            if (row.star3 < row.star2) errors.Add(levels.At(row, "star3", Text(row.star3) + " is below star2 " + Text(row.star2)));
            // A number below 1 is not stored, so two rows with index 0 are each reported as
            // invalid, not as duplicates.
            if (row.index < 1) errors.Add(levels.At(row, "index", Text(row.index) + " is not a level number"));
            else if (indexes.TryGetValue(row.index, out var first)) errors.Add(levels.At(row, "index", Text(row.index) + " is already the number of level " + Text(first.key)));
            else indexes.Add(row.index, row);
            // ChapterOf passes over malformed ranges, so one bad levels cell in the chapter table
            // can also bring up this line for the levels it was meant to hold.
            if (t.chapter != null && ChapterOf(t.chapter, row.key) == null) errors.Add(levels.At(row, "key", "no chapter's levels range holds this level"));
        }
    }

    /// <summary>The first chapter whose [first, last] range holds <paramref name="levelKey"/>, as the map finds it.</summary>
    private static ChapterRowData ChapterOf(CheckedTable<ChapterRowData> chapters, int levelKey)
    {
        foreach (var c in chapters.rows)
        {
            // Both ends belong to the range. A list without exactly two keys is skipped, and a
            // reversed range holds nothing; CheckChapters reports both cases.
            if (c.levels != null && c.levels.Count == 2 && c.levels[0] <= levelKey && levelKey <= c.levels[1]) return c;
        }
        return null;
    }

    // ---- chapters ----

    private static void CheckChapters(GameTables t, List<string> errors)
    {
        var chapters = t.chapter;
        // The first chapter seen at each chapterNum, to name it when the place is used twice.
        var numbers = new Dictionary<int, ChapterRowData>();
        // Which chapter took each level key. It is kept across all rows, as an overlap shows only
        // when a later chapter reaches a key already taken.
        var claimed = new Dictionary<int, ChapterRowData>();
        foreach (var row in chapters.rows)
        {
            if (numbers.TryGetValue(row.chapterNum, out var same)) errors.Add(chapters.At(row, "chapterNum", Text(row.chapterNum) + " is already the place of chapter " + Text(same.key)));
            else numbers.Add(row.chapterNum, row);
            if (string.IsNullOrEmpty(row.bg)) errors.Add(chapters.At(row, "bg", "empty: the chapter has no background"));
            if (string.IsNullOrEmpty(row.chapterHeadBg)) errors.Add(chapters.At(row, "chapterHeadBg", "empty: the chapter has no head banner"));

            // What follows works from both ends of the range, so a row without them skips its
            // remaining checks, those of routes and pieces included.
            if (row.levels == null || row.levels.Count != 2)
            {
                errors.Add(chapters.At(row, "levels", "needs two level keys, the first and the last of the chapter"));
                continue;
            }
            int first = row.levels[0], last = row.levels[1];
            // Equal ends are allowed and make a chapter of one level.
            if (last < first)
            {
                errors.Add(chapters.At(row, "levels", "the last level " + Text(last) + " comes before the first " + Text(first)));
                continue;
            }
            // A board is ten keys ending in 1 through 0; a chapter starting mid-board would share it with another.
            if (first % LEVELS_PER_BOARD != 1) errors.Add(chapters.At(row, "levels", "the first level " + Text(first) + " does not start a board (a key ending in 1)"));
            // Lets only the first absent level be reported, so a range that runs far past the end
            // of the level table gives one line instead of one per key.
            int missing = 0;
            for (int k = first; k <= last; k++)
            {
                // The first shared level ends the walk: an overlap gives one line, and the keys
                // after it are neither claimed nor looked up in the level table.
                if (claimed.TryGetValue(k, out var other))
                {
                    errors.Add(chapters.At(row, "levels", "level " + Text(k) + " is already in chapter " + Text(other.key)));
                    break;
                }
                claimed.Add(k, row);
                if (t.level != null && !t.level.Has(k) && missing++ == 0) errors.Add(chapters.At(row, "levels", "level " + Text(k) + " of the range is not in Level.tsv"));
            }

            // A last board that is only partly filled counts as well: levels 10001 to 10020 give
            // 19 / 10 + 1 = 2 boards, and 10001 to 10021 give 20 / 10 + 1 = 3.
            int boards = (last - first) / LEVELS_PER_BOARD + 1;
            // A null list counts as 0 routes and so is reported as a mismatch, since a range
            // covers at least one board.
            int routes = row.pathGroup?.Count ?? 0;
            if (routes != boards)
                errors.Add(chapters.At(row, "pathGroup", Text(routes) + " routes, but levels " + Text(first) + " to " + Text(last) + " lie on " + Text(boards) + " boards"));
            if (t.route != null && row.pathGroup != null)
            {
                for (int i = 0; i < row.pathGroup.Count; i++)
                {
                    if (!t.route.Has(row.pathGroup[i])) errors.Add(chapters.At(row, "pathGroup", "route " + Text(row.pathGroup[i]) + " is not in Route.tsv"));
                }
            }

            if (t.collectionPatch != null)
            {
                // Only the number of pieces is judged here. CheckPieces sees to it that their
                // places are in range and not used twice, so a picture that passes both has each
                // place filled exactly once.
                int wanted = row.key == FIRST_CHAPTER ? FIRST_CHAPTER_PIECES : CHAPTER_PIECES;
                int pieces = 0;
                // A piece names its chapter by row key, not by chapterNum.
                foreach (var piece in t.collectionPatch.rows) if (piece.chapter == row.key) pieces++;
                if (pieces != wanted)
                    errors.Add(chapters.At(row, "key", "the chapter's picture has " + Text(pieces) + " pieces in Collection_patch.tsv; it is cut in " + Text(wanted)));
            }
        }
    }

    // ---- routes ----

    private static void CheckRoutes(CheckedTable<RouteRowData> routes, List<string> errors)
    {
        foreach (var row in routes.rows)
        {
            if (string.IsNullOrEmpty(row.sprite)) errors.Add(routes.At(row, "sprite", "empty: the board has no picture"));
            if (row.chapterHead == null || row.chapterHead.Count != 2) errors.Add(routes.At(row, "chapterHead", "needs one point, x and y"));
            // Level points must lie on the picture. Arrow points pass false, so they need the
            // right count and form but may lie outside the board.
            CheckPoints(routes, row, "levels", row.levels, true, errors);
            CheckPoints(routes, row, "arrowPos", row.arrowPos, false, errors);
            // The angles are matched to the levels by position, so only their number is tested; a
            // null list counts as none.
            int angles = row.arrowRotation?.Count ?? 0;
            if (angles != LEVELS_PER_BOARD) errors.Add(routes.At(row, "arrowRotation", Text(angles) + " angles; the arrow needs one for each of the " + Text(LEVELS_PER_BOARD) + " levels"));
        }
    }

    /// <summary>
    /// Tests one list of points for its length, then each point for having two numbers and, with
    /// onBoard, for its position. A wrong length ends the check, so the points of such a list are
    /// not looked at.
    /// </summary>
    private static void CheckPoints(CheckedTable<RouteRowData> routes, RouteRowData row, string column, List<BaseFloatList> points, bool onBoard, List<string> errors)
    {
        // A null list counts as 0 and leaves through the length test, before anything indexes it.
        int count = points?.Count ?? 0;
        if (count != LEVELS_PER_BOARD)
        {
            errors.Add(routes.At(row, column, Text(count) + " points; a board holds " + Text(LEVELS_PER_BOARD) + " levels"));
            return;
        }
        for (int i = 0; i < count; i++)
        {
            // A null entry and an entry with a null list both end up as null here and get the same
            // error as a point with too few numbers.
            var p = points[i]?.list;
            if (p == null || p.Count != 2)
            {
                errors.Add(routes.At(row, column, "point " + Text(i + 1) + " needs x and y"));
                continue;
            }
            // The edges belong to the board: 0,0 and 1080,1920 both pass.
            if (onBoard && (p[0] < 0 || p[0] > BOARD_WIDTH || p[1] < 0 || p[1] > BOARD_HEIGHT))
                errors.Add(routes.At(row, column, "point " + Text(i + 1) + " (" + Num(p[0]) + "," + Num(p[1]) + ") is outside the " + Num(BOARD_WIDTH) + " x " + Num(BOARD_HEIGHT) + " board"));
        }
    }

    // ---- collection pictures ----

    private static void CheckPieces(GameTables t, List<string> errors)
    {
        var pieces = t.collectionPatch;
        // Keyed by chapter and index together, as place 1 occurs in every chapter's picture.
        var places = new Dictionary<(int, int), Collection_patchRowData>();
        // Keyed by level alone: a level carries at most one piece, whichever chapter the piece
        // belongs to.
        var levels = new Dictionary<int, Collection_patchRowData>();
        foreach (var row in pieces.rows)
        {
            if (string.IsNullOrEmpty(row.textureName)) errors.Add(pieces.At(row, "textureName", "empty: the piece has no picture"));
            // Null either because there is no chapter table or because the key is not in it. Only
            // the second is an error of this row, and in both cases the range test further down is
            // skipped.
            ChapterRowData chapter = t.chapter?.Find(row.chapter);
            if (t.chapter != null && chapter == null) errors.Add(pieces.At(row, "chapter", "chapter " + Text(row.chapter) + " is not in Chapter.tsv"));
            // Taken from the piece's own chapter key, so the index can be tested even when that
            // chapter is not found.
            int size = row.chapter == FIRST_CHAPTER ? FIRST_CHAPTER_PIECES : CHAPTER_PIECES;
            if (row.index < 1 || row.index > size) errors.Add(pieces.At(row, "index", Text(row.index) + " is not a place in a picture of " + Text(size) + " pieces"));
            else if (places.TryGetValue((row.chapter, row.index), out var same)) errors.Add(pieces.At(row, "index", "place " + Text(row.index) + " is already piece " + Text(same.key)));
            else places.Add((row.chapter, row.index), row);

            // Stands before the level lookup, so two pieces on one level are found even when the
            // level or the whole level table is absent.
            if (levels.TryGetValue(row.level, out var other)) errors.Add(pieces.At(row, "level", "level " + Text(row.level) + " already carries piece " + Text(other.key)));
            else levels.Add(row.level, row);
            // The remaining rules follow the piece to its level and from there to the layout, so
            // they need the level table.
            if (t.level == null) continue;
            var level = t.level.Find(row.level);
            if (level == null)
            {
                errors.Add(pieces.At(row, "level", "level " + Text(row.level) + " is not in Level.tsv"));
                continue;
            }
            // Needs a well-formed range; a chapter without two level keys is reported by
            // CheckChapters instead of once more for each of its pieces.
            if (chapter != null && chapter.levels != null && chapter.levels.Count == 2 && (row.level < chapter.levels[0] || row.level > chapter.levels[1]))
                errors.Add(pieces.At(row, "level", "level " + Text(row.level) + " is not one of chapter " + Text(row.chapter) + "'s levels"));
            // The board shows the piece only where its layout's first row places it.
            if (t.layouts.TryGetValue(level.prefabName, out var layout) && layout.rows.Count > 0 && layout.rows[0].patchPos == System.Numerics.Vector2.Zero)
                errors.Add(pieces.At(row, "level", "layout " + Text(level.prefabName) + " of level " + Text(row.level) + " gives the piece no place (patchPos 0,0)"));
        }
    }

    // ---- texts and guides ----

    private static void CheckTexts(CheckedTable<TextRowData> texts, List<string> errors)
    {
        foreach (var row in texts.rows)
        {
            // Both languages are required in all rows, also in those whose key is not in
            // TEXT_KEYS. That list says only which rows must exist: 10026, for one, may be absent.
            if (string.IsNullOrEmpty(row.chinese)) errors.Add(texts.At(row, "chinese", "empty: the text is missing in this language"));
            if (string.IsNullOrEmpty(row.english)) errors.Add(texts.At(row, "english", "empty: the text is missing in this language"));
        }
        RequireKeys(texts, TEXT_KEYS, "a screen shows this text", errors);
    }

    /// <summary>
    /// Checks that a guide's text and level exist, that the guides asked for by number are there,
    /// and that the booster guides appear at rising levels.
    /// </summary>
    private static void CheckGuides(GameTables t, List<string> errors)
    {
        var guides = t.guide;
        // Null means there is no level table and turns the appearLevel test off. An empty set,
        // from a table without rows, makes every guide fail it.
        HashSet<int> indexes = null;
        if (t.level != null)
        {
            indexes = new HashSet<int>();
            // A guide names its level by the index column, not by the row key, so the numbers are
            // collected from there.
            foreach (var level in t.level.rows) indexes.Add(level.index);
        }
        foreach (var row in guides.rows)
        {
            if (t.text != null && !t.text.Has(row.textMsg)) errors.Add(guides.At(row, "textMsg", "text " + Text(row.textMsg) + " is not in Text.tsv"));
            if (indexes != null && !indexes.Contains(row.appearLevel)) errors.Add(guides.At(row, "appearLevel", "no level has the number " + Text(row.appearLevel)));
        }
        RequireKeys(guides, GUIDE_KEYS, "the game asks for this guide", errors);
        // Compares each booster guide with its neighbour in the list. Equal levels fail too: if
        // guide 10003 appears at level 5, guide 10008 needs level 6 or later. When one of the two
        // is absent the comparison is dropped, as RequireKeys has already named the gap.
        for (int i = 1; i < BOOSTER_GUIDE_KEYS.Length; i++)
        {
            var before = guides.Find(BOOSTER_GUIDE_KEYS[i - 1]);
            var row = guides.Find(BOOSTER_GUIDE_KEYS[i]);
            if (before != null && row != null && row.appearLevel <= before.appearLevel)
                errors.Add(guides.At(row, "appearLevel", "level " + Text(row.appearLevel) + " unlocks this booster no later than guide " + Text(before.key) + " (level " + Text(before.appearLevel) + ") unlocks the one before it"));
        }
    }

    // ---- helpers ----

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes enough digits to tell the value from its neighbours, with a decimal point whatever
    /// the machine's language, so messages read the same everywhere.
    /// </summary>
    private static string Num(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// The commas separate the coordinates without doubt only because Num does not write a decimal
    /// comma.
    /// </summary>
    private static string Pos(float x, float y, float z) => Num(x) + "," + Num(y) + "," + Num(z);

    /// <summary>
    /// All whole numbers from first to last, both included: 10001 to 10004 gives 4 keys. A last
    /// more than one below first would ask for a negative length and throw.
    /// </summary>
    private static int[] Range(int first, int last)
    {
        var keys = new int[last - first + 1];
        for (int i = 0; i < keys.Length; i++) keys[i] = first + i;
        return keys;
    }

    /// <summary>
    /// Joins the arrays in the order given, which is also the order in which absent keys are
    /// reported. Duplicates are kept, so a key in two overlapping ranges would be reported twice.
    /// </summary>
    private static int[] Concat(params int[][] parts)
    {
        var all = new List<int>();
        foreach (var part in parts) all.AddRange(part);
        return all.ToArray();
    }
}
