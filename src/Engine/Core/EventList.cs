namespace Engine;

/// <summary>
/// A list of callbacks without arguments, for class-wide event lists that components join when
/// enabled and leave when disabled. It behaves as a multicast delegate does (called in the order
/// they joined, a callback that joined twice is called twice, leaving drops its last entry, a
/// callback that joins or leaves during a raise counts from the next one), but joining and leaving
/// reuse its storage, where a delegate makes a new array of every callback on each change.
/// </summary>
public sealed class EventList
{
    readonly List<Action> _handlers = new();
    Action[] _snapshot = Array.Empty<Action>();
    int _raising;

    public int Count => _handlers.Count;

    public void Add(Action? handler)
    {
        if (handler != null) _handlers.Add(handler);
    }

    public void Remove(Action? handler)
    {
        if (handler == null) return;
        int i = _handlers.LastIndexOf(handler);
        if (i >= 0) _handlers.RemoveAt(i);
    }

    /// <summary>Calls every callback that had joined when the raise began; an exception stops the rest, as a delegate's would.</summary>
    public void Raise()
    {
        int n = _handlers.Count;
        if (n == 0) return;
        // A raise from inside a callback gets a list of its own. The kept one is as long as the list's room,
        // so a raise after more have joined (pickups first shown in a run) needs no new one.
        var snapshot = _raising == 0 && _snapshot.Length >= n ? _snapshot : new Action[_raising == 0 ? _handlers.Capacity : n];
        if (_raising == 0) _snapshot = snapshot;
        _handlers.CopyTo(snapshot);
        _raising++;
        try
        {
            for (int i = 0; i < n; i++) snapshot[i]();
        }
        finally
        {
            _raising--;
            if (_raising == 0) Array.Clear(snapshot, 0, n);
        }
    }
}
