namespace Engine;

/// <summary>A loaded scene: the objects its builder made (and those created in it since).</summary>
public sealed class Scene
{
    internal readonly List<GameObject> _objects = new();
    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }

    internal Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; }

    /// <summary>The objects without a parent, in creation order.</summary>
    public GameObject[] GetRootGameObjects() => _objects.Where(o => o.transform.parent == null).ToArray();

    public override string ToString() => name;
}
