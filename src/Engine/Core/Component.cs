namespace Engine;

/// <summary>A part of a scene object. Plain components have no hooks; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    internal GameObject? _gameObject;

    /// <summary>The scene object this component is on.</summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not on a scene object");
    public Transform transform => gameObject.transform;
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public override string name { get => gameObject.name; set => gameObject.name = value; }

    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>In its scene's loading frame (awake or not, on or off): makes now what the component would
    /// otherwise make at its first use in play.</summary>
    internal virtual void MakeAhead() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public bool CompareTag(string t) => gameObject.CompareTag(t);
}
