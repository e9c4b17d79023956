namespace Plinkett.Engine;

/// <summary>
/// Named physics layers: a game object's <see cref="GameObject.layer"/> is a number 0 … 31 and
/// ray casts filter by a mask of those numbers. The names belong to the running host
/// (<see cref="GameHost.LayerNames"/>): the engine names only its own layers; a game names the rest
/// through <see cref="Define"/> when its host starts. With no host only the engine's names are known.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    static readonly LayerNames EngineOnly = new();

    static LayerNames Names => GameHost.Current?.LayerNames ?? EngineOnly;

    /// <summary>Gives layer <paramref name="layer"/> a name in the running host (content that needs a layer of its own).</summary>
    public static void Define(int layer, string name) => GameHost.Require().LayerNames.Define(layer, name);

    /// <summary>The number of the named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => Names.NameToLayer(name);

    /// <summary>The name of a layer, or an empty text for an unnamed one.</summary>
    public static string LayerToName(int layer) => Names.LayerToName(layer);

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params ReadOnlySpan<string> names) => Names.GetMask(names);

    /// <summary>Whether <paramref name="layer"/> is in <paramref name="mask"/>.</summary>
    public static bool Contains(int mask, int layer) => layer is >= 0 and <= 31 && (mask & (1 << layer)) != 0;
}

/// <summary>One host's names of the 32 layers; it starts with the engine's own.</summary>
public sealed class LayerNames
{
    readonly string?[] _names = new string?[32];
    readonly object _gate = new();

    // Replaced whole on every definition, never changed once published: game code may look names up
    // every frame, and a lock there would cost more than the lookup itself.
    volatile Dictionary<string, int> _byName = new(StringComparer.Ordinal);

    public LayerNames()
    {
        Define(Layers.Default, "Default");
        Define(1, "TransparentFX");
        Define(Layers.IgnoreRaycast, "Ignore Raycast");
        Define(Layers.UI, "UI");
    }

    /// <summary>Gives layer <paramref name="layer"/> a name; one name stands for one layer.</summary>
    public void Define(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are numbered 0 to 31");
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (_gate)
        {
            if (_byName.TryGetValue(name, out var old) && old != layer)
                throw new ArgumentException($"layer name '{name}' is already layer {old}", nameof(name));
            var next = new Dictionary<string, int>(_byName, StringComparer.Ordinal);
            if (_names[layer] is { } previous) next.Remove(previous);
            _names[layer] = name;
            next[name] = layer;
            _byName = next;
        }
    }

    public int NameToLayer(string name) => _byName.TryGetValue(name, out var layer) ? layer : -1;

    public string LayerToName(int layer) => layer is >= 0 and <= 31 ? _names[layer] ?? "" : "";

    public int GetMask(params ReadOnlySpan<string> names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }
}
