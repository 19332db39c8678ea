namespace Engine;

/// <summary>Slot numbers of <see cref="ContextSlot{T}"/>: one per declared slot, for the process.</summary>
public static class ContextSlots
{
    static int s_count;
    internal static int Next() => Interlocked.Increment(ref s_count) - 1;
}

/// <summary>
/// A class-wide value that is really per game: each context keeps its own. Declared once as a
/// <c>static readonly</c> field; <see cref="Value"/> reads and writes the current context's.
/// </summary>
public sealed class ContextSlot<T>
{
    internal sealed class Box { public T Value = default!; }

    readonly Func<T>? _initial;
    internal readonly int Index = ContextSlots.Next();

    /// <param name="initial">Makes a context's first value (null: the type's default).</param>
    public ContextSlot(Func<T>? initial = null) { _initial = initial; }

    internal T MakeInitial() => _initial != null ? _initial() : default!;

    /// <summary>The current context's value.</summary>
    public T Value
    {
        get => EngineContext.Current.Slot(this);
        set => EngineContext.Current.Slot(this) = value;
    }

    /// <summary>The current context's value, by reference.</summary>
    public ref T Ref => ref EngineContext.Current.Slot(this);

    /// <summary>The value of a given context.</summary>
    public ref T In(EngineContext context) => ref context.Slot(this);
}
