using System.Numerics;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using Kelto;
using Color = Engine.Core.Color;

namespace Lirrabel;

/// <summary>
/// The moves of the board on screen: tiles falling in, a removed pair flying together or struck
/// where it lies, face-down pairs turning up, blocked tiles shaking with what blocks them and the
/// idle wobble of a booster button. It decides nothing; the running game tells it what happened.
/// Each timed step that touches a tile first checks that the tile is still there.
/// </summary>
public sealed class MahjongBoardEffects
{
    /// <summary>Seconds the deal takes, from the first tile starting to fall to the board at rest.</summary>
    public const float DEAL_SECONDS = 2f;

    private readonly MGamingPanel _gamingPanel;
    private float[] _dealDelays = Array.Empty<float>();

    /// <summary>Effects on the board of <paramref name="gamingPanel"/> (none in a world without the screen).</summary>
    public MahjongBoardEffects(MGamingPanel gamingPanel)
    {
        _gamingPanel = gamingPanel;
    }

    /// <summary>Every tile of <paramref name="tiles"/> falls in, from the bottom-left of each layer up.</summary>
    public void DealIn(List<MahjongItem> tiles)
    {
        if (_dealDelays.Length < tiles.Count) _dealDelays = new float[tiles.Count];
        MahjongDealer.DealDelays(tiles, _dealDelays);
        for (int i = 0; i < tiles.Count; i++) tiles[i].DealCardsAnim(_dealDelays[i]);
    }

    /// <summary>Hides the picture piece while the tiles fall in again, and shows it once they lie.</summary>
    public void HideDuringDeal(CollectionPatchItem patch)
    {
        if (patch == null || patch.isDestroyed || patch.gameobject == null) return;
        patch.gameobject.SetActive(false);
        DOVirtual.DelayedCall(DEAL_SECONDS, () =>
        {
            if (!patch.isDestroyed && patch.gameobject != null) patch.gameobject.SetActive(true);
        });
    }

    /// <summary>
    /// A removed pair leaves the screen: a pair with a face-down tile turns up and goes, a stick
    /// pair is struck where it lies, any other pair flies together. <paramref name="comboNum"/> is
    /// the combo the pair earned, for the stars flying to the score bar.
    /// </summary>
    public void Remove(MahjongItem m1, MahjongItem m2, MahjongEliminateType eliminateType, Func<int> comboNum)
    {
        // The picture catches up with the pick that made the pair (the selection let go) before
        // the pair starts to move from it.
        m1.Repaint();
        m2.Repaint();
        if (m1.currentType == MahjongType.BackSide || m2.currentType == MahjongType.BackSide)
        {
            TurnUpAndGo(m1, m2);
            return;
        }
        if (eliminateType == MahjongEliminateType.stick) StickStrike(m1, m2);
        else Flight(m1, m2, comboNum);
    }

    private static void TurnUpAndGo(MahjongItem m1, MahjongItem m2)
    {
        if (m1.currentType == MahjongType.BackSide && !m1.isSelected) m1.BackSideMahjongTurnUp();
        if (m2.currentType == MahjongType.BackSide && !m2.isSelected) m2.BackSideMahjongTurnUp();
        DOVirtual.DelayedCall(0.3f, () =>
        {
            if (!m1.isDestroyed) m1.DoDestroy();
            if (!m2.isDestroyed) m2.DoDestroy();
        });
    }

    private void Flight(MahjongItem m1, MahjongItem m2, Func<int> comboNum)
    {
        m1.ChangeOrder(MahjongGeometry.TOP_ORDER);
        m2.ChangeOrder(MahjongGeometry.TOP_ORDER);
        var p1 = MahjongGeometry.GetAnchorPositonByPos(m1.pos);
        var p2 = MahjongGeometry.GetAnchorPositonByPos(m2.pos);
        var end = MahjongGeometry.GetBezierEndPos(p1, p2);
        var path1 = FlightPath(p1, MahjongGeometry.GetBezierMiddlePos(p1, end), end);
        var path2 = FlightPath(p2, MahjongGeometry.GetBezierMiddlePos(p2, end), end);
        var r1 = m1.recttransform;
        var r2 = m2.recttransform;
        if (r1 == null || r2 == null)
        {
            m1.DoDestroy();
            m2.DoDestroy();
            return;
        }
        r1.DOLocalPath(path1, 0.25f).SetEase(Ease.Linear).SetDelay(0.15f);
        r2.DOLocalPath(path2, 0.25f).SetEase(Ease.Linear).SetDelay(0.15f).OnComplete(() =>
        {
            V.AudioModule()?.Play(10013);
            if (!m1.isDestroyed && r1 != null)
                _gamingPanel?.MahjongEliminateAnim(r1.position, Math.Clamp(2 * comboNum(), 2, 8));
            r1.DOAnchorPosY(r1.anchoredPosition.Y + 100, 0.15f).SetDelay(0.25f);
            r2.DOAnchorPosY(r2.anchoredPosition.Y + 100, 0.15f).SetDelay(0.25f);
            var f1 = m1.view?.front_image;
            var f2 = m2.view?.front_image;
            f1?.DOFade(0, 0.15f).SetDelay(0.25f);
            var fade = f2?.DOFade(0, 0.15f).SetDelay(0.25f);
            void Done()
            {
                if (!m1.isDestroyed) m1.DoDestroy();
                if (!m2.isDestroyed) m2.DoDestroy();
                if (f1 != null) f1.color = Color.white;
                if (f2 != null) f2.color = Color.white;
            }
            if (fade != null) fade.OnComplete(Done);
            else DOVirtual.DelayedCall(0.4f, Done);
        });
    }

    private static Vector3[] FlightPath(Vector2 start, Vector2 middle, Vector2 end)
    {
        var points = new Vector3[10];
        var p0 = new Vector3(start, 0);
        var p1 = new Vector3(middle, 0);
        var p2 = new Vector3(end, 0);
        var offset = new Vector3(MahjongGeometry.AREA_OFFSET, 0);
        for (int i = 0; i < 10; i++) points[i] = Bezier.BezierCurve(p0, p1, p2, (i + 1) * 0.1f) + offset;
        return points;
    }

    private void StickStrike(MahjongItem m1, MahjongItem m2)
    {
        var stickButton = _gamingPanel?.view?.stick_recttransform;
        var camera = _gamingPanel?.camera;
        StrikeOne(m1, stickButton, camera);
        StrikeOne(m2, stickButton, camera);
        DOVirtual.DelayedCall(0.5f, () =>
        {
            StrikeDown(m1);
            StrikeDown(m2);
        });
    }

    private void StrikeOne(MahjongItem m, RectTransform stickButton, Camera camera)
    {
        var rect = m.recttransform;
        if (rect == null) return;
        var tempV = rect.anchoredPosition.X > 600 ? new Vector3(20, 20, 0) : new Vector3(-20, 20, 0);
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition += new Vector2(MahjongItem.WIDTH / 2, -MahjongItem.HEIGHT / 2);
        if (stickButton == null || _gamingPanel == null) return;
        var from = RectTransformUtility.WorldToScreenPoint(camera, stickButton.position);
        var to = RectTransformUtility.WorldToScreenPoint(camera, rect.position);
        MTools.PlayFlyCoinEffect(from, to, _gamingPanel.rectTransform, _gamingPanel, camera,
            new Vector3(8, -8, 0), new Vector3(-8, 8, 0), tempV);
    }

    private static void StrikeDown(MahjongItem m)
    {
        if (m.isDestroyed || m.recttransform == null) return;
        m.ChangeOrder(MahjongGeometry.TOP_ORDER);
        if (m.view?.effect_stick_recttransform != null) m.view.effect_stick_recttransform.gameObject.SetActive(true);
        var rect = m.recttransform;
        rect.DOScale(1.2f, 0.25f).SetDelay(0.2f).OnComplete(() =>
        {
            if (m.isDestroyed) return;
            rect.DOScale(0f, 0.3f).SetEase(Ease.InCubic).OnComplete(() =>
            {
                DOVirtual.DelayedCall(1f, () =>
                {
                    if (!m.isDestroyed) m.DoDestroy();
                });
            });
        });
    }

    /// <summary>
    /// A blocked tile shakes with the tiles that block it: the neighbours two columns to its left
    /// and right on its layer, then the tiles of the layer just above over it, then itself.
    /// </summary>
    public static void ShakeWithBlockers(MahjongItem m, MahjongItem[,,] map)
    {
        var p = m.pos;
        int x = (int)p.X, y = (int)p.Y, z = (int)p.Z;
        for (int side = -2; side <= 2; side += 4)
            for (int dy = -1; dy <= 1; dy++)
                MahjongRules.GetMahjongWithPos(new Vector3(x + side, y + dy, z), map)?.ShakeAnim();
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
                MahjongRules.GetMahjongWithPos(new Vector3(x + dx, y + dy, z + 1), map)?.ShakeAnim();
        m.ShakeAnim();
    }

    /// <summary>A wobble of <paramref name="rect"/> about the view axis, then <paramref name="callback"/>.</summary>
    public static void LeftAndRightShake(RectTransform rect, Action callback)
    {
        var s = Tweens.Sequence();
        s.Append(rect.DOLocalRotate(new Vector3(0, 0, -30), 0.1f));
        s.Append(rect.DOLocalRotate(new Vector3(0, 0, 25), 0.2f));
        s.Append(rect.DOLocalRotate(new Vector3(0, 0, -15), 0.12f));
        s.Append(rect.DOLocalRotate(new Vector3(0, 0, 10), 0.12f));
        s.Append(rect.DOLocalRotate(new Vector3(0, 0, -10), 0.12f));
        s.Append(rect.DOLocalRotate(Vector3.Zero, 0.1f));
        s.OnComplete(() => callback?.Invoke());
    }
}
