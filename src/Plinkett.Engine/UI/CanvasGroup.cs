namespace Plinkett.Engine.UI;

/// <summary>Fades, disables or lets the pointer through a whole branch of widgets at once.</summary>
public sealed class CanvasGroup : Component, IFadable
{
    [SerializeField] float _alpha = 1f;

    /// <summary>When false, buttons below ignore the pointer (they still stop it).</summary>
    public bool interactable = true;

    [SerializeField] bool _blocksRaycasts = true;
    [SerializeField] bool _ignoreParentGroups;

    /// <summary>When false, widgets below are not hit by the pointer at all.</summary>
    public bool blocksRaycasts
    {
        get => _blocksRaycasts;
        set
        {
            if (_blocksRaycasts == value) return;
            _blocksRaycasts = value;
            UiChanges.Groups();
        }
    }

    /// <summary>Stops the groups above from affecting this branch.</summary>
    public bool ignoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups == value) return;
            _ignoreParentGroups = value;
            UiChanges.Groups();
        }
    }

    // A group coming or going changes what the pointer can hit below it.
    public override void OnEnable() => UiChanges.Groups();

    public override void OnDisable() => UiChanges.Groups();

    public override void OnDestroy() => UiChanges.Groups();

    public float alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Product of the alphas of the enabled groups on and above <paramref name="t"/>.</summary>
    public static float EffectiveAlpha(Transform t)
    {
        var a = 1f;
        for (var x = t; x != null; x = x.parent)
        {
            var g = x.gameObject.GetComponent<CanvasGroup>();
            if (g is not { enabled: true }) continue;
            a *= g._alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    public static bool AllowsInteraction(Transform t)
    {
        for (var x = t; x != null; x = x.parent)
        {
            var g = x.gameObject.GetComponent<CanvasGroup>();
            if (g is not { enabled: true }) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    public static bool BlocksRaycasts(Transform t)
    {
        for (var x = t; x != null; x = x.parent)
        {
            var g = x.gameObject.GetComponent<CanvasGroup>();
            if (g is not { enabled: true }) continue;
            if (!g.blocksRaycasts) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }
}
