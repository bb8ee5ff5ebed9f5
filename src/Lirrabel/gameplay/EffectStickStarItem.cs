using Engine.Curves;
using Engine.Scene;
using Engine.Tweening;
using Kelto;

namespace Lirrabel;

/// <summary>The star that flies from the stick button to a struck tile along a curve.</summary>
public class EffectStickStarItem : VPoolUIComponent
{
    /// <summary>Object template of the star.</summary>
    public static string templatePath => VClientSetting.instance.bundleFolders[1] + "/assets/vbundles/uicomponents/effect_stick_star_item.prefab";

    /// <summary>A star on <paramref name="curve"/> under <paramref name="parent"/>; it flies in half a second and goes.</summary>
    public EffectStickStarItem(BezierPath curve, Transform parent) : base(templatePath, parent)
    {
        RecoverSprites(V.Panel<MGamingPanel>()?.spriteAtlas);
        if (recttransform == null || curve == null) return;
        var rect = recttransform;
        rect.anchoredPosition = ToVector2(curve.Evaluate(0));
        DOVirtual.Float(0, 1, 0.5f, t =>
        {
            if (!isDestroyed && recttransform != null) rect.anchoredPosition = ToVector2(curve.Evaluate(t));
        }).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (!isDestroyed) DoDestroy();
        });
    }

    private static System.Numerics.Vector2 ToVector2(System.Numerics.Vector3 v) => new(v.X, v.Y);
}
