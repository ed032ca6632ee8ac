using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text.Unicode;
using Game.Mgr;

namespace Game.Data;

/// <summary>
/// A version list as the registration keeps it: its bytes and one table of its names, the first line of a name
/// kept. The bundle records and the catalogue read their names and records from it, so a list of any length costs
/// its bytes and 16 bytes a name, not a string per name and hash; a record's strings are made when it is asked for.
/// Main thread only.
/// </summary>
internal sealed class RegisteredList(VersionListBytes list, ListTable names)
{
    public int Count => names.Count;

    /// <summary>
    /// Reads a list's lines up to the end rule: one entry per name, its first line's; a name listed again is logged
    /// (with the hash that counts: its first line's, or the record <paramref name="records"/> had for it before).
    /// <paramref name="entries"/> counts every entry line, repeats included.
    /// </summary>
    public static RegisteredList Read(VersionListBytes list, ResourcesMgr? records, out int entries)
    {
        ArgumentNullException.ThrowIfNull(list);
        var names = new ListTable(list.Data, list.LineCount);
        var repeats = new RepeatedNames(list);
        entries = 0;
        int position = list.Start;
        while (list.NextLine(ref position, out int start, out int end))
        {
            var kind = list.ParseLine(start, end, trimLine: false, out var line);
            if (kind == VersionLineKind.End)
            {
                break;
            }
            if (kind == VersionLineKind.Blank)
            {
                continue;
            }
            if (!names.TryAdd(line.Name, out int first))
            {
                repeats.Check(line, first, names, records);
            }
            entries++;
        }
        return new RegisteredList(list, names);
    }

    /// <summary>The entry of <paramref name="name"/>, or -1 (also for a name that is no valid text, which no list holds).</summary>
    public int Find(ReadOnlySpan<char> name)
    {
        const int OnStack = 512;
        int most = name.Length * 3;
        byte[]? rented = most > OnStack ? ArrayPool<byte>.Shared.Rent(most) : null;
        try
        {
            Span<byte> bytes = rented ?? stackalloc byte[OnStack];
            // A lone surrogate has no UTF-8 form: its name cannot be one of the list's, whose text is valid.
            return Utf8.FromUtf16(name, bytes, out _, out int written, replaceInvalidSequences: false) == OperationStatus.Done
                ? names.Find(bytes[..written])
                : -1;
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    /// <summary>The index of the same name in this list, or -1.</summary>
    public int Find(RegisteredList other, int index) => names.Find(other.NameBytes(index));

    /// <summary>The record of the entry: its hash, and its location kind trimmed.</summary>
    public ABFileInfo InfoOf(int index)
    {
        var line = list.EntryAt(names.NameOf(index).Start);
        return new ABFileInfo(list.Text(line.Hash), list.TypeOf(line.Type));
    }

    private ReadOnlySpan<byte> NameBytes(int index) => list.Span(names.NameOf(index));
}

/// <summary>
/// The version lists registered so far, in order: a name takes its record from the first list that gives it. One
/// per manager, so each empties its own.
/// </summary>
internal sealed class RegisteredLists
{
    private readonly List<RegisteredList> lists = [];

    /// <summary>The distinct names of all lists.</summary>
    public int Count { get; private set; }

    /// <summary>Adds a list; returns how many of its names no earlier list gives.</summary>
    public int Add(RegisteredList list)
    {
        int fresh = list.Count;
        for (int i = 0; i < list.Count && lists.Count > 0; i++)
        {
            foreach (var earlier in lists)
            {
                if (earlier.Find(list, i) >= 0)
                {
                    fresh--;
                    break;
                }
            }
        }
        lists.Add(list);
        Count += fresh;
        return fresh;
    }

    public bool Contains(string name) => TryFind(name, out _, out _);

    /// <summary>The first list that gives <paramref name="name"/>, and the name's entry in it.</summary>
    public bool TryFind(string name, [NotNullWhen(true)] out RegisteredList? list, out int index)
    {
        foreach (var l in lists)
        {
            index = l.Find(name);
            if (index >= 0)
            {
                list = l;
                return true;
            }
        }
        list = null;
        index = -1;
        return false;
    }

    public void Clear()
    {
        lists.Clear();
        Count = 0;
    }
}
