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

    /// <summary>Whether the groups (nearest first, as <see cref="Above"/> lists them) let the player use what is below them.</summary>
    internal static bool AllowsInteraction(List<CanvasGroup> groups)
    {
        for (var i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (!g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    /// <summary>Whether the groups (nearest first) let the pointer hit what is below them.</summary>
    static bool BlocksRaycasts(List<CanvasGroup> groups)
    {
        for (var i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (!g.enabled) continue;
            if (!g.blocksRaycasts) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    /// <summary>The groups on and above <paramref name="t"/>, nearest first, into <paramref name="groups"/>.</summary>
    static List<CanvasGroup> Above(Transform t, List<CanvasGroup> groups)
    {
        groups.Clear();
        for (var x = t; x != null; x = x.parent)
            if (x.gameObject.GetComponent<CanvasGroup>() is { } g) groups.Add(g);
        return groups;
    }

    /// <summary>
    /// A widget's groups on and above it, found again only when the interface tree (the layout counter) or
    /// a group came, went or changed: widgets ask every frame, and walking up the tree each time would
    /// cost more than all the rest they do. Widgets that merely move (an animated badge) change neither.
    /// </summary>
    internal sealed class Kept
    {
        readonly List<CanvasGroup> _groups = new(2);
        long _layout = -1, _changes = -1;
        bool _blocks;

        public List<CanvasGroup> Of(Transform t)
        {
            Refresh(t);
            return _groups;
        }

        /// <summary>Kept as an answer too: every setting it reads bumps the group counter when it changes (unlike <see cref="interactable"/>).</summary>
        public bool BlocksRaycasts(Transform t)
        {
            Refresh(t);
            return _blocks;
        }

        void Refresh(Transform t)
        {
            if (_layout == UiChanges.layout && _changes == UiChanges.groups) return;
            _layout = UiChanges.layout;
            _changes = UiChanges.groups;
            _blocks = CanvasGroup.BlocksRaycasts(Above(t, _groups));
        }
    }
}
