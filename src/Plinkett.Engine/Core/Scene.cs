namespace Plinkett.Engine;

/// <summary>A loaded scene: its root objects, its name and the path it was registered under.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, string path)
    {
        this.name = name;
        this.path = path;
    }

    public string name { get; }
    public string path { get; }
    public bool isLoaded { get; internal set; }

    public int rootCount => roots.Count;

    public GameObject[] GetRootGameObjects() => roots.ToArray();

    internal void AddRoot(GameObject go)
    {
        go.scene = this;
        roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    public override string ToString() => name;
}

public enum LoadSceneMode
{
    /// <summary>Replaces every loaded scene (objects marked to survive stay).</summary>
    Single,

    /// <summary>Adds to the loaded scenes.</summary>
    Additive,
}

/// <summary>An operation that finishes in a later frame; routines can wait for it.</summary>
public class AsyncOperation
{
    public bool isDone { get; internal set; }
    public float progress { get; internal set; }

    /// <summary>Raised on the main thread when the operation is done.</summary>
    public event Action<AsyncOperation>? completed;

    internal void Complete()
    {
        isDone = true;
        progress = 1f;
        completed?.Invoke(this);
    }
}
