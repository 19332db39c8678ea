namespace Engine;

/// <summary>
/// Scenes registered by name with a builder; loads are carried out at the end of the frame:
/// the old scene is destroyed, objects kept with DontDestroyOnLoad move on untouched, and the
/// new scene is built and woken (every component wakes before any Start).
/// </summary>
public static class SceneManager
{
    internal sealed class State
    {
        public readonly List<(string Name, Action<Scene> Build, Func<Task?>? Prerequisites)> _registry = new();
        public Scene? _active;
        public Scene? _persistent;
        public string? _pendingLoad;
        public Action<Scene>? sceneLoaded;
    }

    static State S => EngineContext.Current.Scenes;
    static List<(string Name, Action<Scene> Build, Func<Task?>? Prerequisites)> _registry => S._registry;
    static Scene? _active { get => S._active; set => S._active = value; }
    static Scene? _persistent { get => S._persistent; set => S._persistent = value; }
    static string? _pendingLoad { get => S._pendingLoad; set => S._pendingLoad = value; }

    /// <summary>Raised after a scene has been built and woken.</summary>
    public static event Action<Scene>? sceneLoaded { add => S.sceneLoaded += value; remove => S.sceneLoaded -= value; }

    /// <summary>Registers a scene. The first registered is build index 0.</summary>
    public static void Register(string name, Action<Scene> build) => Register(name, build, null);

    /// <summary>Registers a scene whose load completes only once the work <paramref name="prerequisites"/>
    /// gives (read at each load; null for none) is done: until then the load stays pending at the end of
    /// every frame and the current scene goes on playing. A host's first scene waits for it at start-up.</summary>
    public static void Register(string name, Action<Scene> build, Func<Task?>? prerequisites)
    {
        _registry.RemoveAll(r => r.Name == name);
        _registry.Add((name, build, prerequisites));
    }

    public static bool IsRegistered(string name) => _registry.Exists(r => r.Name == name);
    public static int sceneCountInBuildSettings => _registry.Count;

    public static Scene GetActiveScene() { var s = S; return s._active ??= new Scene("Untitled", -1) { isLoaded = true }; }

    /// <summary>The scene of the objects kept across loads.</summary>
    internal static Scene Persistent { get { var s = S; return s._persistent ??= new Scene("DontDestroyOnLoad", -1) { isLoaded = true }; } }

    /// <summary>Asks for a scene to be loaded at the end of this frame. An unknown name is an error line.</summary>
    public static void LoadScene(string name)
    {
        if (!IsRegistered(name))
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been added to the build settings. Known scenes: {string.Join(", ", _registry.Select(r => r.Name))}");
            return;
        }
        _pendingLoad = name;
    }

    public static void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _registry.Count)
        {
            Debug.LogError($"Scene with build index {buildIndex} couldn't be loaded: there are {_registry.Count} scenes.");
            return;
        }
        _pendingLoad = _registry[buildIndex].Name;
    }

    internal static bool HasPendingLoad => _pendingLoad != null;

    /// <summary>True while a requested load waits for its scene's prerequisites.</summary>
    public static bool IsLoadWaiting => _pendingLoad != null && Prerequisites(_pendingLoad) is { IsCompleted: false };

    static Task? Prerequisites(string name)
    {
        int i = _registry.FindIndex(r => r.Name == name);
        return i < 0 ? null : _registry[i].Prerequisites?.Invoke();
    }

    /// <summary>Carries out a pending load now (end of frame), unless its prerequisites are still running;
    /// with <paramref name="wait"/> (a host's first scene) it blocks until they are done.</summary>
    internal static void ProcessPendingLoad(bool wait = false)
    {
        if (_pendingLoad == null) return;
        if (Prerequisites(_pendingLoad) is { IsCompleted: false } work)
        {
            if (!wait) return;
            try { work.Wait(); }
            catch (AggregateException) { } // the scene's build meets the failure itself
        }
        string name = _pendingLoad;
        _pendingLoad = null;
        LoadNow(name);
    }

    /// <summary>Destroys the current scene and builds <paramref name="name"/> at once.</summary>
    internal static void LoadNow(string name)
    {
        int index = _registry.FindIndex(r => r.Name == name);
        if (index < 0) { Debug.LogError($"Scene '{name}' is not registered."); return; }
        if (_active != null)
        {
            var old = _active;
            old.isLoaded = false;
            foreach (var go in old._objects.ToArray())
                if (go.transform.parent == null) Runtime.DestroyNow(go);
            old._objects.Clear();
        }
        var scene = new Scene(name, index) { isLoaded = true };
        _active = scene;
        Runtime.BuildScene(scene, _registry[index].Build);
        S.sceneLoaded?.Invoke(scene);
    }

    internal static void Add(GameObject go)
    {
        var s = GetActiveScene();
        go._scene = s;
        s._objects.Add(go);
    }

    internal static void Remove(GameObject go)
    {
        go._scene?._objects.Remove(go);
        go._scene = null;
    }

    /// <summary>The scene of the objects kept across loads, or null while none was kept.</summary>
    internal static Scene? PersistentOrNull => S._persistent;

    internal static void MoveToPersistent(GameObject root) => MoveHierarchy(root, Persistent);

    internal static void MoveHierarchy(GameObject go, Scene? to)
    {
        if (to == null || go._scene == to) return;
        go._scene?._objects.Remove(go);
        go._scene = to;
        to._objects.Add(go);
        foreach (var c in go.transform._children) MoveHierarchy(c.gameObject, to);
    }

    /// <summary>Objects of the loaded scenes: the active one first, then the persistent ones.</summary>
    internal static IEnumerable<Scene> LoadedScenes()
    {
        var s = S;
        if (s._active != null) yield return s._active;
        if (s._persistent != null) yield return s._persistent;
    }
}
