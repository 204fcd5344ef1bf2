namespace Quellspire.Engine;

/// <summary>
/// Fades, disables and hides from pointer rays a whole UI subtree at once. Effective values combine
/// every enabled group from an element up to the first group that ignores its parents (inclusive):
/// alphas multiply; interactable and blocksRaycasts hold only when every such group allows them.
/// An element under a group with alpha 0 is not drawn but is still hit by pointer rays while the
/// group blocks them.
/// </summary>
public sealed class CanvasGroup : Component, IAlphaTarget
{
    private float _alpha = 1f;

    /// <summary>Opacity of the subtree, 0..1 (values outside are clamped).</summary>
    public float alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? _alpha : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, buttons, toggles, sliders and drop-downs below ignore the pointer.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>When false, pointer rays pass through every element below (they can hit what lies behind).</summary>
    public bool blocksRaycasts { get; set; } = true;

    /// <summary>Stops the combination here: groups above this one have no effect below it.</summary>
    public bool ignoreParentGroups { get; set; }

    /// <summary>Product of the alphas of the groups that apply to an object.</summary>
    public static float EffectiveAlpha(GameObject go)
    {
        float a = 1f;
        for (var t = go.transform; t != null; t = t.parent)
        {
            var g = Find(t.gameObject);
            if (g == null) continue;
            a *= g._alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    /// <summary>Whether every group that applies to an object lets pointer rays hit it.</summary>
    public static bool BlocksRaycasts(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var g = Find(t.gameObject);
            if (g == null) continue;
            if (!g.blocksRaycasts) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    /// <summary>Whether every group that applies to an object allows interaction.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var g = Find(t.gameObject);
            if (g == null) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    /// <summary>The enabled group on this object, if any.</summary>
    internal static CanvasGroup? Find(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.enabled && !g.destroyed) return g;
        return null;
    }
}
