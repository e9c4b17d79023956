namespace Plinkett.Engine;

/// <summary>Base of everything that lives in a scene: game objects and their components.</summary>
public abstract class EngineObject
{
    public string name = "";

    /// <summary>True once a destroy has been carried out (or requested for the end of this frame).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Alive: not destroyed and not waiting to be.</summary>
    public bool IsAlive => !IsDestroyed;

    /// <summary>Destroys an object or a component at the end of the frame, or after a delay in game seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj == null) return;
        GameHost.Require().Lifecycle.Destroy(obj, delay);
    }

    /// <summary>
    /// Switches the object off at the end of the frame, where <see cref="Destroy"/> would remove it, then
    /// calls <paramref name="then"/>: for objects kept for reuse instead of destroyed.
    /// </summary>
    public static void DeactivateAtEndOfFrame(GameObject go, Action? then = null)
    {
        ArgumentNullException.ThrowIfNull(go);
        GameHost.Require().Lifecycle.DeactivateAtEndOfFrame(go, then);
    }

    /// <summary>Destroys at once, not at the end of the frame (tests and editor-like content only).</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null) return;
        GameHost.Require().Lifecycle.DestroyNow(obj);
    }

    /// <summary>Moves the object's root to the scene that is never unloaded.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go == null) return;
        GameHost.Require().Scenes.MarkSurvivor(go);
    }

    /// <summary>Copies a whole hierarchy with its components; references into the copy are remapped.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null) =>
        Cloner.Clone(template, parent, worldPositionStays: false);

    public static GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var copy = Cloner.Clone(template, parent, worldPositionStays: false);
        copy.transform.SetPositionAndRotation(position, rotation);
        return copy;
    }

    /// <summary>Copies the object that carries the component and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T component, Transform? parent = null) where T : Component
    {
        var copy = Cloner.Clone(component.gameObject, parent, worldPositionStays: false);
        var index = component.gameObject.IndexOfComponent(component);
        return (T)copy.ComponentAt(index);
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
