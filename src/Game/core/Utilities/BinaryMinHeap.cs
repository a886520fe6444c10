/*
 * Keeps the smallest item at index 0 with the rest only partly ordered: adding lifts an item from
 * the end, while extracting moves the last item to the root and sinks it. Slots below
 * nextItemIndex hold the items. An item's order must not change while stored, since nothing moves
 * it afterwards.
 */
namespace Game.Core;

/// <summary>A binary min-heap (the route search's open list): item i has children 2i + 1 and 2i + 2.</summary>
public sealed class BinaryMinHeap<T> where T : IComparable<T>
{
    private T[] itemsArray = new T[15];
    private int nextItemIndex;

    /// <summary>Slots of the storage; grows 15, 31, 63, …</summary>
    public int Capacity => itemsArray.Length;

    public void AddItem(T item)
    {
        if (nextItemIndex == itemsArray.Length)
        {
            // The + 1 lets even an empty array adopted by BuildHeap grow, from 0 to 1.
            Array.Resize(ref itemsArray, itemsArray.Length * 2 + 1);
        }
        int i = nextItemIndex++;
        itemsArray[i] = item;
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (itemsArray[i].CompareTo(itemsArray[parent]) >= 0)
            {
                break;
            }
            (itemsArray[i], itemsArray[parent]) = (itemsArray[parent], itemsArray[i]);
            i = parent;
        }
    }

    public T ExtractRootItem()
    {
        if (nextItemIndex == 0)
        {
            throw new InvalidOperationException("The heap is empty");
        }
        var root = itemsArray[0];
        nextItemIndex--;
        itemsArray[0] = itemsArray[nextItemIndex];
        // Drops the leftover reference; this follows the copy because with one item both slots are
        // index 0.
        itemsArray[nextItemIndex] = default!;
        TrickleDown(0);
        return root;
    }

    public T GetRootItem() => nextItemIndex == 0 ? throw new InvalidOperationException("The heap is empty") : itemsArray[0];

    /// <summary>Adopts <paramref name="data"/> as the storage, every slot an item, and restores the heap order.</summary>
    public void BuildHeap(T[] data)
    {
        // The caller's array is reordered in place and stays shared until growth replaces it.
        itemsArray = data;
        nextItemIndex = data.Length;
        // Starts at the last parent and works back, so both subtrees are already heaps: 5 items
        // start at 1, none start at -1 and skip the loop.
        for (int i = (nextItemIndex - 2) / 2; i >= 0; i--)
        {
            TrickleDown(i);
        }
    }

    public void Clear()
    {
        Array.Clear(itemsArray);
        nextItemIndex = 0;
    }

    public int Count() => nextItemIndex;

    public bool IsEmpty() => nextItemIndex == 0;

    private void TrickleDown(int i)
    {
        while (true)
        {
            int left = 2 * i + 1;
            if (left >= nextItemIndex)
            {
                return;
            }
            int right = left + 1;
            // Of two equal children the right one is taken.
            int lower = right >= nextItemIndex || itemsArray[left].CompareTo(itemsArray[right]) < 0 ? left : right;
            if (itemsArray[i].CompareTo(itemsArray[lower]) <= 0)
            {
                return;
            }
            (itemsArray[i], itemsArray[lower]) = (itemsArray[lower], itemsArray[i]);
            i = lower;
        }
    }
}
