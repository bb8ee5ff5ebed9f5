using System.Numerics;
using Engine.Core;
using Engine.Device;
using Engine.Input;
using Engine.UI;
using Kelto;
using Lirrabel.Tests.gameplay;

namespace Lirrabel.Tests.screens;

/// <summary>
/// The simulated player of the screen tests: it looks at the board the running game shows and taps tiles through the
/// real input path (a click at the tile's place on screen, through the event system), as a person
/// would. Its pace is the time between taps; its skill how it picks a pair.
/// </summary>
public sealed class TappingPlayer
{
    /// <summary>Time between two taps, in frames of 1/60 s.</summary>
    public enum Pace
    {
        /// <summary>A quarter of a second: pairs follow each other well inside the combo window.</summary>
        Quick = 15,

        /// <summary>Over a second and a half: an unhurried player whose combo lapses after a few pairs.</summary>
        Steady = 100,
    }

    /// <summary>How carefully the player taps. Both know a way through the board.</summary>
    public enum Skill
    {
        /// <summary>Plans the whole board ahead and taps only the pair it means.</summary>
        Expert,

        /// <summary>Plans too, but now and then taps a tile that is not free, or a free tile that does not match first.</summary>
        Casual,
    }

    // Well inside a tile, above the strip that the tile below it on the same layer covers.
    private static readonly Vector2 _tapPoint = new(0.5f, 0.4f);

    private readonly GameHost _host;
    private readonly Pace _pace;
    private readonly Skill _skill;
    private readonly Random _random;
    private List<(MahjongTileState, MahjongTileState)> _plan;
    private List<MahjongItem> _planTiles;

    public TappingPlayer(GameHost host, Pace pace, Skill skill, int seed)
    {
        _host = host;
        _pace = pace;
        _skill = skill;
        _random = new Random(seed);
    }

    /// <summary>Taps that landed on a tile.</summary>
    public int taps { get; private set; }

    /// <summary>Taps on tiles that were not free.</summary>
    public int blockedTaps { get; private set; }

    /// <summary>Taps on free tiles that did not complete a pair.</summary>
    public int wrongTaps { get; private set; }

    /// <summary>Pairs the player went for.</summary>
    public int pairs { get; private set; }

    /// <summary>
    /// Asked before each pair: a player who looks up from the board (to follow a tutorial step,
    /// say) does it here and answers true, and the board is looked at afresh.
    /// </summary>
    public Func<bool> lookUp { get; set; }

    /// <summary>
    /// Plays until the board is empty (true) or until <paramref name="maxFrames"/> have passed or no
    /// pair is left (false). Waits for each deal to end before tapping.
    /// </summary>
    public bool PlayToEnd(int maxFrames = 60 * 60 * 10)
    {
        int start = Time.frameCount;
        var game = MPlayGame.current;
        while (Time.frameCount - start < maxFrames)
        {
            // The win closes the panel and destroys the game while the last pace runs out.
            if (game != null && game.EliminatedMahjongList.Count == game.mahjongSum) return true;
            if (game == null || game.isDestroyed || game != MPlayGame.current) return false;
            if (!game.isInDealCardsAnim && lookUp != null && lookUp()) continue;
            if (game.isInDealCardsAnim || !InputReachesBoard())
            {
                _host.Frames();
                continue;
            }
            if (!PlannedPair(game, out var a, out var b)) return false;
            if (_skill == Skill.Casual && _random.Next(3) == 0) Slip(game, a, b);
            pairs++;
            Tap(a);
            Tap(b);
        }
        return false;
    }

    /// <summary>Taps <paramref name="tile"/> where it shows on screen and lets the pace pass.</summary>
    public void Tap(MahjongItem tile)
    {
        _host.Click(ToReference(VisiblePoint(tile)));
        taps++;
        var game = MPlayGame.current;
        for (int i = 0; i < (int)_pace; i++)
        {
            _host.Frames();
            // The last pair ends the level: the player looks up rather than waiting out the pace.
            if (game == null || game.EliminatedMahjongList.Count == game.mahjongSum) break;
        }
    }

    // Where on screen the tile shows itself: the usual spot, or another part of its face where a
    // neighbour drawn over it (the row below, a tile of a higher layer) leaves the usual spot covered.
    private Vector2 VisiblePoint(MahjongItem tile)
    {
        var gaming = V.Panel<MGamingPanel>();
        var rect = RectTransformUtility.GetScreenRect(tile.recttransform, gaming.camera);
        Vector2 At(Vector2 f) => new(rect.x + rect.width * f.X, rect.y + rect.height * f.Y);
        for (int i = 0; i < _facePoints.Length; i++)
        {
            var point = At(_facePoints[i]);
            _hits.Clear();
            UIRaycaster.RaycastAll(point, _hits);
            if (_hits.Count > 0 && _hits[0].gameObject.transform.IsChildOf(tile.recttransform)) return point;
        }
        return At(_tapPoint);
    }

    private static readonly Vector2[] _facePoints =
    {
        _tapPoint, new(0.5f, 0.6f), new(0.3f, 0.5f), new(0.7f, 0.5f), new(0.3f, 0.75f), new(0.7f, 0.75f), new(0.5f, 0.85f), new(0.5f, 0.25f),
    };

    private readonly List<RaycastResult> _hits = new();

    /// <summary>A screen point in the 1080 x 1920 reference space that input scripts use (origin top-left).</summary>
    public static Vector2 ToReference(Vector2 screen) =>
        new(screen.X * InputScript.REFERENCE_WIDTH / Screen.width, InputScript.REFERENCE_HEIGHT - screen.Y * InputScript.REFERENCE_HEIGHT / Screen.height);

    // The player keeps a plan of the whole board and plans again whenever the board changed under it.
    private bool PlannedPair(MPlayGame game, out MahjongItem a, out MahjongItem b)
    {
        a = b = null;
        if (_plan == null || _plan.Count == 0 || !PlanStillHolds(game)) MakePlan(game);
        if (_plan == null || _plan.Count == 0) return false;
        var (sa, sb) = _plan[0];
        _plan.RemoveAt(0);
        a = _planTiles[_snapshot.IndexOf(sa)];
        b = _planTiles[_snapshot.IndexOf(sb)];
        return true;
    }

    private List<MahjongTileState> _snapshot;

    private void MakePlan(MPlayGame game)
    {
        _snapshot = new List<MahjongTileState>();
        _planTiles = new List<MahjongItem>();
        foreach (var t in game.mahjongList)
        {
            if (t.inEliminateAnim) continue;
            _snapshot.Add(new MahjongTileState(t.pos, t.currentType, t.connected) { color = t.color });
            _planTiles.Add(t);
        }
        var copy = new List<MahjongTileState>(_snapshot.Count);
        foreach (var s in _snapshot) copy.Add(s);
        var kinds = new List<MahjongType>();
        foreach (var s in _snapshot) kinds.Add(s.currentType);
        _plan = new BoardSolver(copy, new List<(MahjongTileState, MahjongTileState)>()).Solve();
        // The search leaves the kinds it last tried; the plan's stone moves need the kinds as dealt.
        for (int i = 0; i < _snapshot.Count; i++) _snapshot[i].currentType = kinds[i];
    }

    private bool PlanStillHolds(MPlayGame game)
    {
        var (sa, sb) = _plan[0];
        var a = _planTiles[_snapshot.IndexOf(sa)];
        var b = _planTiles[_snapshot.IndexOf(sb)];
        // A booster may have taken tiles off the board under the plan.
        var board = game.mahjongList;
        return board.Contains(a) && board.Contains(b) && a.canOperate && b.canOperate && !a.inEliminateAnim && !b.inEliminateAnim && MahjongRules.IsPair(a, b);
    }

    // A casual slip before the planned pair a, b: a tap on a blocked tile (it shakes), or on a free
    // tile that pairs neither with the selection nor with a (the selection moves to it, then on to a).
    private bool Slip(MPlayGame game, MahjongItem a, MahjongItem b)
    {
        var tiles = game.mahjongList;
        int start = _random.Next(tiles.Count);
        bool blocked = _random.Next(2) == 0;
        for (int n = 0; n < tiles.Count; n++)
        {
            var t = tiles[(start + n) % tiles.Count];
            if (t.inEliminateAnim || t.canOperate == blocked) continue;
            var selected = game.selectedMahjong;
            if (t == a || t == b) continue;
            if (!blocked && (t.isSelected || MahjongRules.IsPair(t, a) || (selected != null && MahjongRules.IsPair(selected, t)))) continue;
            if (blocked) blockedTaps++;
            else wrongTaps++;
            Tap(t);
            return true;
        }
        return false;
    }

    // A window over the board (pause, no moves) takes the taps; the player waits it out. The guide
    // lets taps through to the board, so it does not count.
    private bool InputReachesBoard()
    {
        var ui = V.UIModule();
        var gaming = V.Panel<MGamingPanel>();
        if (ui == null || gaming == null || !gaming.isOpened) return false;
        _seeThrough ??= new List<VPanel> { ui.GetPanel<MGuidePanel>() };
        return ui.IsPanelOnTop(gaming, true, _seeThrough);
    }

    private List<VPanel> _seeThrough;
}
