namespace Game.Data;

/// <summary>
/// A hash table whose keys are byte ranges of one array (the names of a version list's lines), each with an int the
/// caller keeps, in the order added: the boot's maps of a list without a string or a dictionary entry per line. A
/// name added again keeps its first entry. An entry is 16 bytes and entries sit in fixed chunks, so adding never
/// copies them; the slots are sized for the capacity given, and only a table filled past it is rehashed, in one go.
/// A name is the first field of its line, so a caller finds the rest of the line from the name's start. One thread
/// at a time.
/// </summary>
internal sealed class ListTable
{
    private const int ChunkBits = 12; // 4,096 entries, 64 KiB: below the large object heap
    private const int ChunkMask = (1 << ChunkBits) - 1;

    private readonly byte[] data;
    private int[] slots; // entry index + 1; 0 is free
    private Entry[][] chunks;

    /// <summary>A table over <paramref name="data"/> sized for <paramref name="capacity"/> names (it grows past that).</summary>
    public ListTable(byte[] data, int capacity)
    {
        this.data = data;
        slots = new int[SlotsFor(Math.Max(capacity, 4))];
        chunks = new Entry[Math.Max(1, (capacity + ChunkMask) >> ChunkBits)][];
    }

    public int Count { get; private set; }

    /// <summary>The entry of <paramref name="name"/>, or -1.</summary>
    public int Find(ReadOnlySpan<byte> name)
    {
        int hash = Hash(name);
        int mask = slots.Length - 1;
        for (int slot = hash & mask; ; slot = (slot + 1) & mask)
        {
            int index = slots[slot] - 1;
            if (index < 0)
            {
                return -1;
            }
            ref var e = ref At(index);
            if (e.Hash == hash && data.AsSpan(e.Start, e.Length).SequenceEqual(name))
            {
                return index;
            }
        }
    }

    /// <summary>Adds the name; false, with the first entry's index, when the name is there already.</summary>
    public bool TryAdd(ListField name, out int index)
    {
        var key = data.AsSpan(name.Start, name.Length);
        int hash = Hash(key);
        if (2 * (Count + 1) > slots.Length)
        {
            Rehash();
        }
        int mask = slots.Length - 1;
        int slot = hash & mask;
        for (; slots[slot] != 0; slot = (slot + 1) & mask)
        {
            ref var e = ref At(slots[slot] - 1);
            if (e.Hash == hash && data.AsSpan(e.Start, e.Length).SequenceEqual(key))
            {
                index = slots[slot] - 1;
                return false;
            }
        }
        index = Count++;
        int chunk = index >> ChunkBits;
        if (chunk == chunks.Length)
        {
            Array.Resize(ref chunks, chunks.Length * 2);
        }
        (chunks[chunk] ??= new Entry[1 << ChunkBits])[index & ChunkMask] = new Entry { Start = name.Start, Length = name.Length, Hash = hash };
        slots[slot] = index + 1;
        return true;
    }

    public ListField NameOf(int index)
    {
        ref var e = ref At(index);
        return new ListField(e.Start, e.Length);
    }

    /// <summary>Flags the caller keeps per entry.</summary>
    public ref int FlagsOf(int index) => ref At(index).Flags;

    // Open addressing at most half full; the hash is seeded per process, so a list made to collide cannot be prepared.
    private static int SlotsFor(int capacity) => (int)Math.Min(1u << 30, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)capacity * 2));

    private static int Hash(ReadOnlySpan<byte> key)
    {
        var h = default(HashCode);
        h.AddBytes(key);
        return h.ToHashCode() & int.MaxValue;
    }

    private ref Entry At(int index) => ref chunks[index >> ChunkBits][index & ChunkMask];

    private void Rehash()
    {
        slots = new int[slots.Length * 2];
        int mask = slots.Length - 1;
        for (int i = 0; i < Count; i++)
        {
            int slot = At(i).Hash & mask;
            while (slots[slot] != 0)
            {
                slot = (slot + 1) & mask;
            }
            slots[slot] = i + 1;
        }
    }

    private struct Entry
    {
        public int Start;
        public int Length;
        public int Hash;
        public int Flags;
    }
}
