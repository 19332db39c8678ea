namespace Engine;

internal static class ListRemoval
{
    /// <summary>Removes the last place holding <paramref name="item"/> itself (compared by reference) and
    /// says whether there was one. A list's own Remove asks for the type's equality comparer, which the
    /// runtime makes at its first use for each type: in play, that first use would allocate.</summary>
    public static bool RemoveSame<T>(this List<T> list, T item) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], item)) { list.RemoveAt(i); return true; }
        return false;
    }
}
