namespace Engine;

/// <summary>A part of a scene object. Plain components have no hooks; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    internal GameObject? _gameObject;
    /// <summary>The object's transform, kept here too: read every frame by nearly everything, one object fewer to reach.</summary>
    Transform? _transform;

    /// <summary>The scene object this component is on.</summary>
    public GameObject gameObject => _gameObject ?? NotOnAnObject<GameObject>();
    public Transform transform => _transform ?? NotOnAnObject<Transform>();

    // Out of line, so the getters above stay small enough to be inlined where they are read.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    T NotOnAnObject<T>() => throw new InvalidOperationException($"{GetType().Name} is not on a scene object");
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public override string name { get => gameObject.name; set => gameObject.name = value; }

    internal void Attach(GameObject go) { _gameObject = go; _transform = go.transform; }

    /// <summary>In its scene's loading frame (awake or not, on or off): makes now what the component would
    /// otherwise make at its first use in play.</summary>
    internal virtual void MakeAhead() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public bool CompareTag(string t) => gameObject.CompareTag(t);
}
