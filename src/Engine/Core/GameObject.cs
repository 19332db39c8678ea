namespace Engine;

/// <summary>
/// A scene object: a name, a tag, an active flag, a transform, and components added in code.
/// Created objects belong to the scene being built (or the active scene).
/// </summary>
public sealed class GameObject : EngineObject
{
    bool _activeSelf = true;
    internal readonly List<Component> _components = new();
    internal Scene? _scene;
    internal readonly int _creationIndex;

    public Transform transform { get; }
    public string tag { get; set; } = "Untagged";
    public bool activeSelf => _activeSelf;
    public Scene? scene => _scene;

    public bool activeInHierarchy
    {
        get
        {
            // Each transform holds its object's own flag: the walk up reads the transforms alone.
            for (var t = transform; t != null; t = t._parent)
                if (!t._objectActive) return false;
            return !IsDestroyed;
        }
    }

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        _creationIndex = Runtime.RegisterObject(this);
    }

    /// <summary>Creates an object as a child of <paramref name="parent"/> (local values kept at zero).</summary>
    public GameObject(string name, Transform? parent) : this(name)
    {
        if (parent != null) transform.SetParent(parent, false);
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>Adds a component. Outside a scene build or a template copy it wakes at once (if the object is active).</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    /// <summary>Adds an already constructed component.</summary>
    public T AddComponent<T>(T c) where T : Component
    {
        if (c is Transform) throw new InvalidOperationException("a scene object has exactly one transform");
        c.Attach(this);
        _components.Add(c);
        Runtime.StructureChanged();
        if (c is Behaviour b) Runtime.OnBehaviourAdded(b);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform._children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in transform._children)
            child.gameObject.GetComponentsInChildren(includeInactive, results);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>Activates or deactivates the object. Activation wakes (first time) and enables the
    /// components that become active; deactivation disables them and stops their routines.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        transform._objectActive = value;
        Runtime.OnActiveChanged(this, was);
    }

    /// <summary>The first active object with this name in the loaded scenes, or null.</summary>
    public static GameObject? Find(string name) => Runtime.FindObject(name);

    /// <summary>Every active object with this tag in the loaded scenes.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.FindObjectsWithTag(tag);

    internal void OnReparented()
    {
        var p = transform.parent;
        if (p != null && p.gameObject._scene != _scene) SceneManager.MoveHierarchy(this, p.gameObject._scene);
    }

    internal void SetActiveSilently(bool value) { _activeSelf = value; transform._objectActive = value; }
}
