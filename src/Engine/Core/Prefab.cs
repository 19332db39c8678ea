namespace Engine;

/// <summary>
/// A template for scene objects: a builder function that makes a fresh copy each time.
/// Components added while it builds wake together after it returns, so the builder can set
/// their fields first.
/// </summary>
public sealed class Prefab
{
    readonly Func<Transform?, GameObject> _build;
    public string Name { get; }

    public Prefab(string name, Func<Transform?, GameObject> build) { Name = name; _build = build; }

    public GameObject Create(Transform? parent = null)
    {
        GameObject go;
        using (Runtime.DeferWake())
        {
            go = _build(parent);
            if (parent != null && go.transform.parent != parent) go.transform.SetParent(parent, false);
        }
        return go;
    }
}
