/*
 * Orders a span ascending through a struct comparer, which the generic code calls without boxing.
 * Sort handles short spans by insertion and longer ones with a max-heap that SiftDown keeps in
 * shape, while the comparers below fall back on or use InstanceId, so the result does not hang on
 * which path ran.
 */
namespace Overcity.Engine.Physics;

/// <summary>
/// Sorting that never allocates, for the per-step paths (the framework's sort may allocate for larger lists).
/// Insertion sort for short runs, heap sort beyond; not stable, so comparers break ties themselves.
/// </summary>
internal static class InPlaceSort
{
    public static void Sort<T, TComparer>(Span<T> items, TComparer comparer) where TComparer : struct, IComparer<T>
    {
        if (items.Length <= 24)
        {
            for (int i = 1; i < items.Length; i++)
            {
                var item = items[i];
                int j = i - 1;
                // Shifts only strictly greater items, so the scan stops at an equal one.
                while (j >= 0 && comparer.Compare(items[j], item) > 0)
                {
                    items[j + 1] = items[j];
                    j--;
                }
                items[j + 1] = item;
            }
            return;
        }
        // Later items have no children and are heaps already: with 25 items this starts at 11,
        // whose children are 23 and 24.
        for (int start = items.Length / 2 - 1; start >= 0; start--)
        {
            SiftDown(items, start, items.Length, comparer);
        }
        // The root is the largest item left; it moves to its final place at end, and the heap
        // shrinks to the items before it.
        for (int end = items.Length - 1; end > 0; end--)
        {
            (items[0], items[end]) = (items[end], items[0]);
            SiftDown(items, 0, end, comparer);
        }
    }

    /// <summary>
    /// Needs both subtrees of root to be heaps already; items from count on are never touched.
    /// </summary>
    private static void SiftDown<T, TComparer>(Span<T> items, int root, int count, TComparer comparer) where TComparer : struct, IComparer<T>
    {
        while (true)
        {
            int child = root * 2 + 1;
            if (child >= count)
            {
                return;
            }
            // Follows the larger child, since the one swapped up must not be less than its
            // sibling.
            if (child + 1 < count && comparer.Compare(items[child], items[child + 1]) < 0)
            {
                child++;
            }
            if (comparer.Compare(items[root], items[child]) >= 0)
            {
                return;
            }
            (items[root], items[child]) = (items[child], items[root]);
            root = child;
        }
    }
}

internal readonly struct HitDistanceOrder : IComparer<RaycastHit>
{
    public int Compare(RaycastHit a, RaycastHit b)
    {
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Collider.InstanceId.CompareTo(b.Collider.InstanceId);
    }
}

internal readonly struct ColliderIdOrder : IComparer<Collider>
{
    public int Compare(Collider? a, Collider? b) => a!.InstanceId.CompareTo(b!.InstanceId);
}
