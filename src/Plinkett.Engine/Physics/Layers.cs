namespace Plinkett.Engine;

/// <summary>
/// Named physics layers: a game object's <see cref="GameObject.layer"/> is a number 0 … 31 and
/// ray casts filter by a mask of those numbers. The engine names only its own layers; a game
/// names the rest through <see cref="Define"/>.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    static readonly string?[] Names = new string?[32];
    static readonly object Gate = new();

    // Replaced whole on every definition, never changed once published: game code looks names up
    // every frame, and a lock there would cost more than the lookup itself.
    static volatile Dictionary<string, int> ByName = new(StringComparer.Ordinal);

    static Layers()
    {
        Define(Default, "Default");
        Define(1, "TransparentFX");
        Define(IgnoreRaycast, "Ignore Raycast");
        Define(UI, "UI");
    }

    /// <summary>Gives layer <paramref name="layer"/> a name (content that needs a layer of its own).</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are numbered 0 to 31");
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var old) && old != layer)
                throw new ArgumentException($"layer name '{name}' is already layer {old}", nameof(name));
            var next = new Dictionary<string, int>(ByName, StringComparer.Ordinal);
            if (Names[layer] is { } previous) next.Remove(previous);
            Names[layer] = name;
            next[name] = layer;
            ByName = next;
        }
    }

    /// <summary>The number of the named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        return ByName.TryGetValue(name, out var layer) ? layer : -1;
    }

    /// <summary>The name of a layer, or an empty text for an unnamed one.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and <= 31 ? Names[layer] ?? "" : "";

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params ReadOnlySpan<string> names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Whether <paramref name="layer"/> is in <paramref name="mask"/>.</summary>
    public static bool Contains(int mask, int layer) => layer is >= 0 and <= 31 && (mask & (1 << layer)) != 0;
}
