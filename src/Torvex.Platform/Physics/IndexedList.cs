namespace Torvex.Platform;

internal static class IndexedList
{
    /// <summary>Removes the item at its remembered index by moving the last item into its place.</summary>
    public static void SwapRemove<T>(List<T> list, T item, int index, Action<T, int> setIndex) where T : class
    {
        if (index < 0 || index >= list.Count || list[index] != item)
            return;
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }
}
