namespace GloopWorks.Engine;

/// <summary>
/// Finding and removing an object or component in a list by its identity, which is what every such list means (none
/// of them says two different objects are equal). A plain loop: List's own search asks the type's default equality
/// comparer, which the runtime makes, with an allocation, the first time each type is searched for, in the middle of
/// play (the first catch, the first object removed).
/// </summary>
internal static class ByReference
{
    public static int IndexOf<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    public static bool Contains<T>(List<T> list, T item) where T : class => IndexOf(list, item) >= 0;

    public static bool Remove<T>(List<T> list, T item) where T : class
    {
        int i = IndexOf(list, item);
        if (i < 0) return false;
        list.RemoveAt(i);
        return true;
    }
}
