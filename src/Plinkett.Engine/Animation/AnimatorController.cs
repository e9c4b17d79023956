namespace Plinkett.Engine;

/// <summary>
/// The states of an animator and how triggers reach them. A shared asset: every copy of a template
/// points at the same controller and clips; what each animator is playing is its own.
/// </summary>
public sealed class AnimatorController
{
    readonly Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _transitions = new(StringComparer.Ordinal);

    public AnimatorController(string name = "Controller") => this.name = name;

    public string name { get; }

    /// <summary>The state an animator enters when it starts or is enabled again.</summary>
    public string? defaultState { get; set; }

    public IEnumerable<string> States => _states.Keys;

    public AnimatorController AddState(string state, AnimationClip clip, bool isDefault = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(state);
        ArgumentNullException.ThrowIfNull(clip);
        _states[state] = clip;
        if (isDefault) defaultState = state;
        return this;
    }

    /// <summary>Sends <paramref name="trigger"/> to <paramref name="state"/>; without an entry a trigger goes to the state of its own name.</summary>
    public AnimatorController AddTransition(string trigger, string state)
    {
        ArgumentException.ThrowIfNullOrEmpty(trigger);
        ArgumentException.ThrowIfNullOrEmpty(state);
        _transitions[trigger] = state;
        return this;
    }

    public bool HasState(string state) => _states.ContainsKey(state);

    public AnimationClip? GetClip(string state) => _states.TryGetValue(state, out var c) ? c : null;

    internal string? StateForTrigger(string trigger)
    {
        if (_transitions.TryGetValue(trigger, out var s) && _states.ContainsKey(s)) return s;
        return _states.ContainsKey(trigger) ? trigger : null;
    }
}
