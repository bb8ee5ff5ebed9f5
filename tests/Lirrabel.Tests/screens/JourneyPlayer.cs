using System.Numerics;
using Engine.Core;
using Engine.Device;
using Engine.Scene;
using Engine.UI;
using Kelto;

namespace Lirrabel.Tests.screens;

/// <summary>
/// A player who goes through the game's screens the way a person does: looks at what is shown and
/// taps it on screen through the input path, never calling a handler or a developer key. It plays
/// the board with a <see cref="TappingPlayer"/>, follows every tutorial step it is shown (tapping
/// inside the hole when the step asks for it, or on the darkened screen when any tap will do), and
/// fails loudly when what it means to tap is hidden under something else.
/// </summary>
public sealed class JourneyPlayer
{
    // A person takes a moment to find the next thing to tap.
    private const int LOOK_FRAMES = 20;

    private readonly GamingSession _session;
    private readonly TappingPlayer _board;
    private readonly List<RaycastResult> _hits = new();

    public JourneyPlayer(GamingSession session, int seed)
    {
        _session = session;
        _board = new TappingPlayer(session.host, TappingPlayer.Pace.Quick, TappingPlayer.Skill.Expert, seed) { lookUp = FollowGuideInLevel };
    }

    /// <summary>Keys of the tutorial steps the player was shown, in order.</summary>
    public List<int> guidesSeen { get; } = new();

    private GameHost host => _session.host;

    private VUIModule ui => _session.ui;

    /// <summary>
    /// Taps the centre of <paramref name="element"/> as <paramref name="panel"/> draws it, after
    /// checking that the topmost thing there belongs to the element (what a player sees under the finger).
    /// </summary>
    public void Tap(RectTransform element, VPanel panel, string what)
    {
        Assert.True(element != null && element.gameObject.activeInHierarchy, what + " is not on screen");
        var rect = RectTransformUtility.GetScreenRect(element, panel.camera);
        var centre = new Vector2(rect.x + rect.width / 2f, rect.y + rect.height / 2f);
        Assert.True(centre.X >= 0 && centre.X < Screen.width && centre.Y >= 0 && centre.Y < Screen.height,
            what + " lies off screen at " + centre);
        // A screen still fading out (the loading panel, a closing window) takes taps: the player waits for it to go.
        GameObject top = null;
        for (int i = 0; i < 600 && !Under(top = TopHit(centre), element); i++) host.Frames();
        Assert.True(Under(top, element), "a tap on " + what + " would land on " + (top != null ? Path(top.transform) : "nothing"));
        TapAt(centre);
    }

    /// <summary>Taps the screen point <paramref name="screen"/> (pixels, origin bottom-left) and looks for a moment.</summary>
    public void TapAt(Vector2 screen)
    {
        host.Click(TappingPlayer.ToReference(screen));
        host.Frames(LOOK_FRAMES);
    }

    /// <summary>Waits until the panel <typeparamref name="T"/> is open and none is still animating in.</summary>
    public T Sees<T>() where T : VPanel
    {
        var panel = _session.UntilOpened<T>();
        host.FramesUntil(() => !panel.requestOpened, typeof(T).Name + " settled");
        return panel;
    }

    /// <summary>Plays the running level to its end, following its tutorial steps. False when the board could not be cleared.</summary>
    public bool PlayBoard()
    {
        host.FramesUntil(() => MPlayGame.current != null && !MPlayGame.current.isInDealCardsAnim, "the end of the deal");
        return _board.PlayToEnd();
    }

    /// <summary>What the player sees when a board could not be cleared, for the failure message.</summary>
    public string Situation()
    {
        var game = MPlayGame.current;
        var top = ui.GetTopPanel();
        return (game == null ? "no game" : game.mahjongList.Count + " tiles left, pairs free: " + game.HaveMahjongCanEliminate()) +
               ", top panel " + (top != null ? top.GetType().Name : "none") + ", " + _board.taps + " taps (" + _board.blockedTaps + " blocked)";
    }

    /// <summary>
    /// When a tutorial step is open over the screens outside a level, reads it and does what it
    /// says; true when there was one.
    /// </summary>
    public bool FollowGuide()
    {
        var guide = ui.GetPanel<MGuidePanel>();
        if (guide == null) return false;
        // A step asked for a moment ago is still on its way in: the player sees it come.
        if (!guide.isOpened && ui.IsPanelWillOpened(guide)) host.FramesUntil(() => guide.isOpened, "the guide shown");
        if (!guide.isOpened) return false;
        var view = guide.view;
        // The step's text fades in after the hole has closed in: the player reads it first.
        host.FramesUntil(() => view.tips_canvasgroup.alpha >= 1f || !guide.isOpened, "the guide's text");
        if (!guide.isOpened) return true;
        var data = guide.data;
        guidesSeen.Add(data.key);
        var hole = RectTransformUtility.GetScreenRect(view.mask_recttransform, guide.camera);
        if (data.haveToDealWithMask)
        {
            // Only the highlighted element takes the tap: the player taps the middle of the hole.
            TapAt(new Vector2(hole.x + hole.width / 2f, hole.y + hole.height / 2f));
        }
        else
        {
            // Any tap on the darkened screen goes on; the player taps away from the highlight.
            host.FramesUntil(() => view.mask_button.IsInteractable() || !guide.isOpened, "the guide taking taps");
            if (guide.isOpened) TapAt(AwayFrom(hole));
        }
        host.FramesUntil(() => !guide.isOpened || guide.data != data, "guide " + data.key + " done");
        return true;
    }

    // In a level, a step that points at a pair on the board is done by tapping that pair.
    private bool FollowGuideInLevel()
    {
        var guide = ui.GetPanel<MGuidePanel>();
        if (guide == null || !guide.isOpened) return false;
        var game = MPlayGame.current;
        var data = guide.data;
        if (game != null && data != null && data.haveToDealWithMask)
        {
            var hinted = new List<MahjongItem>();
            foreach (var t in game.mahjongList)
                if (t.isPrompt && t.canOperate && !t.inEliminateAnim) hinted.Add(t);
            if (hinted.Count == 2 && MahjongRules.IsPair(hinted[0], hinted[1]))
            {
                host.FramesUntil(() => guide.view.tips_canvasgroup.alpha >= 1f, "the guide's text");
                guidesSeen.Add(data.key);
                // A tile of the pair may be selected already; tapping it again would only let it go.
                foreach (var t in hinted)
                    if (!t.isSelected) _board.Tap(t);
                host.FramesUntil(() => !guide.isOpened || guide.data != data, "guide " + data.key + " done");
                return true;
            }
        }
        return FollowGuide();
    }

    private static Vector2 AwayFrom(Rect hole)
    {
        var centre = new Vector2(hole.x + hole.width / 2f, hole.y + hole.height / 2f);
        float x = centre.X < Screen.width / 2f ? Screen.width * 0.9f : Screen.width * 0.1f;
        float y = centre.Y < Screen.height / 2f ? Screen.height * 0.8f : Screen.height * 0.2f;
        return new Vector2(x, y);
    }

    private GameObject TopHit(Vector2 screen)
    {
        _hits.Clear();
        UIRaycaster.RaycastAll(screen, _hits);
        return _hits.Count > 0 ? _hits[0].gameObject : null;
    }

    private static bool Under(GameObject hit, RectTransform element) =>
        hit != null && (hit.transform == element || hit.transform.IsChildOf(element) || element.IsChildOf(hit.transform));

    private static string Path(Transform t)
    {
        string path = t.name;
        for (var p = t.parent; p != null; p = p.parent) path = p.name + "/" + path;
        return path;
    }
}
