using Engine.Core;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Fades, disables and lets clicks through a whole subtree at once. Alphas of nested groups multiply;
/// a group that ignores its parents starts the product again. A group at alpha 0 is not drawn but
/// still catches ray casts unless <see cref="blocksRaycasts"/> is off.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float alpha
    {
        get => _alpha;
        set => SceneChanges.SetContent(ref _alpha, Mathf.Clamp01(value));
    }

    private bool _interactable = true;

    /// <summary>Whether controls under this group respond to the player.</summary>
    /// <remarks>Controls keep whether their groups let them act until the structure moves, so this moves it.</remarks>
    public bool interactable
    {
        get => _interactable;
        set => SceneChanges.SetStructure(ref _interactable, value);
    }

    private bool _blocksRaycasts = true;

    /// <summary>Whether graphics under this group can be hit by ray casts.</summary>
    public bool blocksRaycasts
    {
        get => _blocksRaycasts;
        set => SceneChanges.SetContent(ref _blocksRaycasts, value);
    }

    private bool _ignoreParentGroups;

    /// <summary>Stop the parents' groups from affecting this subtree.</summary>
    public bool ignoreParentGroups
    {
        get => _ignoreParentGroups;
        set => SceneChanges.SetStructure(ref _ignoreParentGroups, value);
    }

    /// <summary>The alpha of <paramref name="t"/> and its subtree: the product of the enabled groups on it and above it.</summary>
    public static float GetGroupAlpha(Transform t)
    {
        float a = 1f;
        for (; t != null; t = t.parent)
        {
            var go = t.gameObject;
            for (int i = 0; i < go.componentCount; i++)
            {
                if (go.ComponentAt(i) is not CanvasGroup g || !g.isActiveAndEnabled) continue;
                a *= g._alpha;
                if (g.ignoreParentGroups) return a;
            }
        }
        return a;
    }

    /// <summary>False when a group on <paramref name="t"/> or above makes its subtree not interactable.</summary>
    public static bool IsInteractable(Transform t)
    {
        for (; t != null; t = t.parent)
        {
            var go = t.gameObject;
            for (int i = 0; i < go.componentCount; i++)
            {
                if (go.ComponentAt(i) is not CanvasGroup g || !g.isActiveAndEnabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }

    /// <summary>False when a group on <paramref name="t"/> or above lets ray casts through its subtree.</summary>
    public static bool BlocksRaycasts(Transform t)
    {
        for (; t != null; t = t.parent)
        {
            var go = t.gameObject;
            for (int i = 0; i < go.componentCount; i++)
            {
                if (go.ComponentAt(i) is not CanvasGroup g || !g.isActiveAndEnabled) continue;
                if (!g.blocksRaycasts) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
