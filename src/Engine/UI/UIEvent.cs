namespace Engine.UI;

/// <summary>
/// The listener list behind a UI event. Adding or removing copies the array, so a raise walks
/// the listeners that were there when it began (removing one inside a raise is safe) and
/// raising allocates nothing.
/// </summary>
internal struct ListenerArray<T> where T : Delegate
{
    T[]? _items;

    public readonly T[] Items => _items ?? Array.Empty<T>();
    public readonly int Count => _items?.Length ?? 0;

    public void Add(T listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var old = Items;
        var next = new T[old.Length + 1];
        Array.Copy(old, next, old.Length);
        next[old.Length] = listener;
        _items = next;
    }

    public void Remove(T listener)
    {
        var old = Items;
        int index = Array.IndexOf(old, listener);
        if (index < 0) return;
        var next = new T[old.Length - 1];
        Array.Copy(old, 0, next, 0, index);
        Array.Copy(old, index + 1, next, index, old.Length - index - 1);
        _items = next;
    }

    public void Clear() => _items = null;

    /// <summary>Runs one listener; an exception is logged and the next listener still runs.</summary>
    public static void Report(Exception e) => Debug.LogError(e);
}

/// <summary>A list of parameterless handlers, bound by scene builders (a button's click).</summary>
public sealed class UIEvent
{
    ListenerArray<Action> _listeners;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls the listeners in the order they were added.</summary>
    public void Invoke()
    {
        var items = _listeners.Items;
        for (int i = 0; i < items.Length; i++)
        {
            try { items[i](); } catch (Exception e) { ListenerArray<Action>.Report(e); }
        }
    }
}

/// <summary>A list of handlers taking one value (a slider's new value).</summary>
public sealed class UIEvent<T>
{
    ListenerArray<Action<T>> _listeners;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        var items = _listeners.Items;
        for (int i = 0; i < items.Length; i++)
        {
            try { items[i](value); } catch (Exception e) { ListenerArray<Action<T>>.Report(e); }
        }
    }
}

/// <summary>A list of handlers taking two values (the carousel's centred and previous panel).</summary>
public sealed class UIEvent<T1, T2>
{
    ListenerArray<Action<T1, T2>> _listeners;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T1, T2> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T1, T2> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T1 a, T2 b)
    {
        var items = _listeners.Items;
        for (int i = 0; i < items.Length; i++)
        {
            try { items[i](a, b); } catch (Exception e) { ListenerArray<Action<T1, T2>>.Report(e); }
        }
    }
}
