namespace Game.Events;

/// <summary>
/// An ordered list of listeners that a dispatch can read as a snapshot without copying: while a dispatch reads the
/// current array, a change copies it first (copy on write), so the dispatch keeps calling whom it saw when its turn
/// began and the steady state allocates nothing.
/// </summary>
internal sealed class ListenerList<TCallback> where TCallback : Delegate
{
    private TCallback[] items = Array.Empty<TCallback>();
    private int count;

    // Dispatches now reading `items`; a change while this is not 0 works on a copy.
    private int readers;

    public int Count => count;

    /// <summary>Removes the last equal callback, if any, then appends: each callback is in the list once, and adding again moves it to the end.</summary>
    public void Add(TCallback callback)
    {
        int at = LastIndexOf(callback);
        if (at >= 0)
        {
            if (at == count - 1)
            {
                return;
            }
            PrepareWrite(count);
            Array.Copy(items, at + 1, items, at, count - at - 1);
            items[count - 1] = callback;
            return;
        }
        PrepareWrite(count + 1);
        items[count++] = callback;
    }

    /// <summary>Removes the last equal callback; nothing when absent.</summary>
    public void Remove(TCallback callback)
    {
        int at = LastIndexOf(callback);
        if (at < 0)
        {
            return;
        }
        PrepareWrite(count);
        count--;
        Array.Copy(items, at + 1, items, at, count - at);
        items[count] = null!;
    }

    public void Clear()
    {
        if (count == 0)
        {
            return;
        }
        if (readers > 0)
        {
            // The readers keep the old array; this list starts afresh.
            items = Array.Empty<TCallback>();
            readers = 0;
        }
        else
        {
            Array.Clear(items, 0, count);
        }
        count = 0;
    }

    /// <summary>Starts reading a snapshot; pair with <see cref="EndRead"/> in a finally.</summary>
    public TCallback[] BeginRead(out int length)
    {
        length = count;
        readers++;
        return items;
    }

    public void EndRead(TCallback[] snapshot)
    {
        // After a copy on write the readers of the old array no longer count.
        if (ReferenceEquals(snapshot, items))
        {
            readers--;
        }
    }

    private int LastIndexOf(TCallback callback)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            if (items[i].Equals(callback))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Makes <see cref="items"/> writable and able to hold <paramref name="needed"/> callbacks.</summary>
    private void PrepareWrite(int needed)
    {
        if (readers == 0 && needed <= items.Length)
        {
            return;
        }
        int capacity = items.Length;
        if (needed > capacity)
        {
            capacity = Math.Max(4, Math.Max(needed, capacity * 2));
        }
        var copy = new TCallback[capacity];
        Array.Copy(items, copy, count);
        items = copy;
        readers = 0;
    }
}
