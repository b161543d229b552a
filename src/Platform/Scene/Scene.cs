namespace Platform.Scene;

/// <summary>A loaded scene: a name, a build index and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>Unique per load.</summary>
    public int Handle { get; }

    /// <summary>Address or path the scene was loaded from, when it came from content.</summary>
    public string Path { get; set; } = string.Empty;

    public bool IsLoaded { get; internal set; } = true;

    public int RootCount => _roots.Count;

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public SceneObject[] GetRootObjects() => _roots.ToArray();

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (_roots.Remove(obj))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
        }
    }

    public override string ToString() => Name;
}
