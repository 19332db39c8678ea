using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Physics;

namespace Engine;

/// <summary>
/// A component with hooks. The engine calls them in this order:
/// <list type="bullet">
/// <item>Awake once, when the object is first active (at scene build for active objects, in
/// creation order; otherwise on first activation). In a scene load every component wakes
/// before any Start.</item>
/// <item>OnEnable after Awake and on every activation; OnDisable on every deactivation and
/// before OnDestroy.</item>
/// <item>Start once, at the beginning of the first display frame in which the component is
/// active, before its first FixedUpdate and Update.</item>
/// <item>FixedUpdate every 0.02 s of game time, then the physics step, then the contact
/// callbacks of that step; Update once per display frame.</item>
/// </list>
/// Deactivating the object stops its timed routines but not its delayed calls; destroying it
/// cancels both.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool _awoken, _started, _enableCalled, _startQueued, _listed;
    /// <summary>Which per-frame hooks this component's type writes: the loop calls only those.</summary>
    internal readonly FrameHooks _hooks;

    protected Behaviour() => _hooks = FrameHookTable.Of(GetType());

    /// <summary>Whether the component runs its hooks while its object is active.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!_awoken || IsDestroyed || !gameObject.activeInHierarchy) return;
            if (value) Runtime.CallEnable(this);
            else Runtime.CallDisable(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && _awoken && !IsDestroyed && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    /// <summary>Called when the window gains (true) or loses (false) focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    /// <summary>Called before the application quits.</summary>
    protected internal virtual void OnApplicationQuit() { }

    // ---- delayed calls by name ----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after
    /// <paramref name="time"/> seconds of game time. It runs even if the object is deactivated
    /// meanwhile, and is cancelled if the component is destroyed.</summary>
    public void Invoke(string methodName, float time) => Invocations.Schedule(this, methodName, time, -1f);

    /// <summary>Finds <paramref name="methodName"/> for <see cref="Invoke"/> now, so that its first delayed call
    /// in play allocates nothing (a method is found by name once per type, the first time it is asked for).</summary>
    public void PrepareInvoke(string methodName)
    {
        if (Invocations.Resolve(GetType(), methodName) == null)
            Debug.LogError($"Trying to Invoke method: {GetType().Name}.{methodName} couldn't be called.");
    }

    /// <summary>Like <see cref="Invoke"/>, then again every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate) => Invocations.Schedule(this, methodName, time, repeatRate);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelInvoke() => Invocations.Cancel(this, null);

    /// <summary>Cancels the pending delayed calls of one method.</summary>
    public void CancelInvoke(string methodName) => Invocations.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => Invocations.IsPending(this, methodName);
    public bool IsInvoking() => Invocations.IsPending(this, null);

    // ---- timed routines ----

    /// <summary>Starts a routine: it runs at once up to its first yield, then resumes as its
    /// yields say (null: next frame; <see cref="WaitForSeconds"/>; <see cref="WaitUntil"/>;
    /// <see cref="WaitForEndOfFrame"/>; another routine's handle). Stopped when the object is
    /// deactivated or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) { if (routine != null) Coroutines.Stop(routine); }
    public void StopAllCoroutines() => Coroutines.StopAll(this);
}

/// <summary>The familiar name for a behaviour written by the game.</summary>
public abstract class MonoBehaviour : Behaviour { }

[Flags]
internal enum FrameHooks : byte { None = 0, Update = 1, FixedUpdate = 2 }

/// <summary>Which of <see cref="Behaviour.Update"/> and <see cref="Behaviour.FixedUpdate"/> a type writes, found once per type.</summary>
internal static class FrameHookTable
{
    static readonly ConcurrentDictionary<Type, FrameHooks> s_table = new();

    public static FrameHooks Of(Type type) => s_table.TryGetValue(type, out var hooks) ? hooks : s_table.GetOrAdd(type, Find);

    static FrameHooks Find(Type type) =>
        (Writes(type, nameof(Behaviour.Update)) ? FrameHooks.Update : 0) | (Writes(type, nameof(Behaviour.FixedUpdate)) ? FrameHooks.FixedUpdate : 0);

    // An override anywhere between the type and Behaviour; a method that only hides the hook is not one.
    static bool Writes(Type type, string hook)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
            foreach (var m in t.GetMethods(declared))
                if (m.Name == hook && m.GetParameters().Length == 0 && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                    return true;
        return false;
    }
}
