namespace Game.Character.CharacterController;

/// <summary>
/// The listeners of one of an entity's events, kept in a list rather than a multicast delegate: people subscribe
/// and leave at every change of controller, and each change of a delegate builds a new one. A raise walks the
/// listeners of its moment, as an event's does: one that joins or leaves meanwhile counts from the next raise
/// (the change goes to a copy, and the copies' arrays are kept for later changes), so once warm neither changing
/// nor raising allocates.
/// </summary>
public sealed class EventListeners<T>
    where T : Delegate
{
    // Made at the first change during a raise, which few entities ever see: every bone of a ragdoll is an entity.
    private List<T[]>? heldByRaises;
    private List<T[]>? spares;

    // Made with the entity, as the pool makes it, with room for the few listeners a person has: a pooled
    // person's first subscription in play grows nothing.
    private T[] items = new T[4];
    private int count;
    private int raises;
    private bool itemsHeld;

    public int Count => count;

    /// <summary>The listeners in the order they joined.</summary>
    public ReadOnlySpan<T> Items => items.AsSpan(0, count);

    public void Add(T? listener)
    {
        if (listener is null)
        {
            return;
        }
        Own(count + 1);
        items[count++] = listener;
    }

    /// <summary>Takes out the latest joining of the same listener (same target and method), as an event's removal does.</summary>
    public void Remove(T? listener)
    {
        if (listener is null)
        {
            return;
        }
        for (int i = count - 1; i >= 0; i--)
        {
            if (!items[i].Equals(listener))
            {
                continue;
            }
            Own(count);
            Array.Copy(items, i + 1, items, i, count - i - 1);
            items[--count] = null!;
            return;
        }
    }

    public void Clear()
    {
        if (count == 0)
        {
            return;
        }
        if (itemsHeld)
        {
            (heldByRaises ??= []).Add(items);
            items = TakeArray(items.Length);
            itemsHeld = false;
        }
        else
        {
            Array.Clear(items, 0, count);
        }
        count = 0;
    }

    /// <summary>Starts a raise: the listeners to call, in order; end it with <see cref="EndRaise"/>, also on failure.</summary>
    public ReadOnlySpan<T> BeginRaise()
    {
        raises++;
        itemsHeld = true;
        return items.AsSpan(0, count);
    }

    public void EndRaise()
    {
        if (--raises > 0)
        {
            return;
        }
        itemsHeld = false;
        if (heldByRaises is null)
        {
            return;
        }
        foreach (var held in heldByRaises)
        {
            Array.Clear(held);
            (spares ??= []).Add(held);
        }
        heldByRaises.Clear();
    }

    // Before a change: an array a raise still walks is left to it and the change goes to a copy; a full one grows.
    private void Own(int room)
    {
        if (itemsHeld)
        {
            var copy = TakeArray(Math.Max(room, items.Length));
            Array.Copy(items, copy, count);
            (heldByRaises ??= []).Add(items);
            items = copy;
            itemsHeld = false;
        }
        else if (room > items.Length)
        {
            Array.Resize(ref items, Math.Max(room, items.Length * 2));
        }
    }

    private T[] TakeArray(int room)
    {
        for (int i = (spares?.Count ?? 0) - 1; i >= 0; i--)
        {
            if (spares![i].Length >= room)
            {
                var spare = spares[i];
                spares.RemoveAt(i);
                return spare;
            }
        }
        return new T[Math.Max(room, 4)];
    }
}
