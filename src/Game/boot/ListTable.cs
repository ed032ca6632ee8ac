namespace Game.Data;

/// <summary>
/// A hash table whose keys are byte ranges of one array (a version list's), each with two value ranges and flags,
/// kept in the order added: the boot's maps of a list without a string or a dictionary entry per line. A name added
/// again keeps its first entry. Main thread only.
/// </summary>
internal sealed class ListTable
{
    private readonly byte[] data;
    private int[] slots; // entry index + 1; 0 is free
    private Entry[] entries;

    /// <summary>A table over <paramref name="data"/> sized for <paramref name="capacity"/> names (it grows past that).</summary>
    public ListTable(byte[] data, int capacity)
    {
        this.data = data;
        entries = new Entry[Math.Max(capacity, 4)];
        slots = new int[SlotsFor(entries.Length)];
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
            ref var e = ref entries[index];
            if (e.Hash == hash && data.AsSpan(e.Name.Start, e.Name.Length).SequenceEqual(name))
            {
                return index;
            }
        }
    }

    /// <summary>Adds the name with its values; false, with the first entry's index, when the name is there already.</summary>
    public bool TryAdd(ListField name, ListField value, ListField extra, out int index)
    {
        var key = data.AsSpan(name.Start, name.Length);
        int hash = Hash(key);
        if (Count == entries.Length)
        {
            Grow();
        }
        int mask = slots.Length - 1;
        int slot = hash & mask;
        for (; slots[slot] != 0; slot = (slot + 1) & mask)
        {
            ref var e = ref entries[slots[slot] - 1];
            if (e.Hash == hash && data.AsSpan(e.Name.Start, e.Name.Length).SequenceEqual(key))
            {
                index = slots[slot] - 1;
                return false;
            }
        }
        index = Count++;
        entries[index] = new Entry { Name = name, Value = value, Extra = extra, Hash = hash };
        slots[slot] = index + 1;
        return true;
    }

    public ListField NameOf(int index) => entries[index].Name;

    public ListField ValueOf(int index) => entries[index].Value;

    public ListField ExtraOf(int index) => entries[index].Extra;

    /// <summary>Flags the caller keeps per entry.</summary>
    public ref int FlagsOf(int index) => ref entries[index].Flags;

    // Open addressing at most half full; the hash is seeded per process, so a list made to collide cannot be prepared.
    private static int SlotsFor(int capacity) => (int)Math.Min(1u << 30, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)capacity * 2));

    private static int Hash(ReadOnlySpan<byte> key)
    {
        var h = default(HashCode);
        h.AddBytes(key);
        return h.ToHashCode() & int.MaxValue;
    }

    private void Grow()
    {
        Array.Resize(ref entries, entries.Length * 2);
        slots = new int[SlotsFor(entries.Length)];
        int mask = slots.Length - 1;
        for (int i = 0; i < Count; i++)
        {
            int slot = entries[i].Hash & mask;
            while (slots[slot] != 0)
            {
                slot = (slot + 1) & mask;
            }
            slots[slot] = i + 1;
        }
    }

    private struct Entry
    {
        public ListField Name;
        public ListField Value;
        public ListField Extra;
        public int Hash;
        public int Flags;
    }
}
