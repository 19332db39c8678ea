namespace Engine;

/// <summary>
/// Base of everything that lives in a scene. Gives the familiar static helpers to components
/// (Destroy, Instantiate, DontDestroyOnLoad) so game code can call them unqualified.
/// </summary>
public abstract class EngineObject
{
    public virtual string name { get; set; } = "";

    /// <summary>True once the object has been destroyed at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroys a scene object (with its children) or a component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        Runtime.QueueDestroy(obj);
    }

    /// <summary>Keeps a root scene object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        GameObject? go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go == null) return;
        if (go.transform.parent != null)
        {
            Debug.LogWarning("DontDestroyOnLoad only works for root objects: " + go.name);
            return;
        }
        SceneManager.MoveToPersistent(go);
    }

    /// <summary>Creates a copy of a template: runs its builder, then wakes what it built.</summary>
    public static GameObject Instantiate(Prefab prefab, Transform? parent = null) => prefab.Create(parent);

    public override string ToString() => $"{name} ({GetType().Name})";
}
