using System.Numerics;
using Engine.Curves;
using Engine.Scene;
using Engine.Tweening;
using Kelto;

namespace Lirrabel;

/// <summary>A star that bursts from a removed tile and flies along a curve to the score bar.</summary>
public class EffectMahjongEliminateItem : VPoolUIComponent
{
    /// <summary>Object template of the star.</summary>
    public static string templatePath => VClientSetting.instance.bundleFolders[1] + "/assets/vbundles/uicomponents/effect_mahjong_eliminate_item.prefab";

    /// <summary>
    /// A star at <paramref name="originPos"/> that springs to <paramref name="startPos"/> and then follows
    /// <paramref name="curve"/>; when done it leaves the gaming panel's list and goes.
    /// </summary>
    public EffectMahjongEliminateItem(BezierPath curve, Transform parent, Vector2 originPos, Vector2 startPos) : base(templatePath, parent)
    {
        var panel = V.Panel<MGamingPanel>();
        RecoverSprites(panel?.spriteAtlas);
        if (recttransform == null) return;
        var rect = recttransform;
        rect.anchoredPosition = originPos;
        rect.DOAnchorPos(startPos, 0.2f).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (isDestroyed || curve == null) return;
            DOVirtual.Float(0, 1, 0.6f, t =>
            {
                if (isDestroyed || recttransform == null) return;
                var p = curve.Evaluate(t);
                rect.anchoredPosition = new Vector2(p.X, p.Y);
            }).SetDelay(0.2f).OnComplete(() =>
            {
                if (isDestroyed) return;
                V.Panel<MGamingPanel>()?.mahjongEliminaEffectList?.Remove(this);
                DoDestroy();
            });
        });
    }
}
