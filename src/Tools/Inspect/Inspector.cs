/*
 * Builds an Inspection from what lies on disk. Inspect picks one of three routes: a directory goes
 * to Folder, a bundle file listed by a folder above it goes through Folder and is then narrowed by
 * OneOf, and another bundle file goes to Standalone. Folder adds one InspectedBundle per listed
 * name, has ReadBundle fill it, and calls Relate last, because dependents, duplicates and chains
 * need the whole set. Trouble with one bundle becomes a line in its Problems, while an unusable
 * path or version list raises InspectException. The class keeps no state between calls; results
 * gather in the Inspection being built.
 */
using System.Security.Cryptography;
using Game.Data;
using Sablecove.Engine;
using Sablecove.Tools.Build;

namespace Sablecove.Tools.Inspect;

/// <summary>Why a folder or file cannot be inspected at all; the message is one line naming it.</summary>
public sealed class InspectException(string message) : Exception(message);

/// <summary>
/// Reads a built resource-server folder (version.txt, the bundles, their text manifests) or one bundle file into an
/// <see cref="Inspection"/>. With the bundle key the entries, their sizes and contents come from the files; without
/// it from the manifests, and a note says that entries need the key. The key itself is never shown. A damaged file
/// or a stale manifest is a problem on its bundle, never a failure of the whole.
/// </summary>
public static class Inspector
{
    /// <summary>How many entries <see cref="Inspection.LargestEntries"/> lists.</summary>
    public const int LargestCount = 10;

    /// <summary>
    /// Inside this class the constant hides the type of the same name, which is why the reader is
    /// written out as Game.Data.VersionList.
    /// </summary>
    public const string VersionList = "version.txt";

    /// <summary>Inspects a built folder, or a bundle file (as part of the built folder it lies in, when there is one).</summary>
    public static Inspection Inspect(string path, BundleKey? key)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            // The path goes on as given, not as resolved, so the inspection and its messages
            // repeat what the user typed.
            return Folder(path, key);
        }
        if (!File.Exists(full))
        {
            throw new InspectException($"'{path}' is neither a folder nor a file");
        }
        // Checked before the search for a folder: both routes below rely on a readable header, and
        // Standalone takes it without a null check of its own.
        if (BundleArchive.ReadHeader(full) is null)
        {
            throw new InspectException($"'{path}' is not a bundle file" + (Path.GetFileName(full) == VersionList ? " (name the folder that holds version.txt)" : ""));
        }
        // The folder is preferred over reading the file alone, since only the other bundles can
        // tell who depends on this one and what it shares with them.
        if (EnclosingFolder(full) is { } found)
        {
            var whole = Folder(found.Folder, key);
            return OneOf(whole, found.Name, full);
        }
        return Standalone(full, key);
    }

    /// <summary>Inspects a built folder: every bundle that version.txt lists, in its order; the inspection names the folder as given.</summary>
    public static Inspection Folder(string folder, BundleKey? key)
    {
        var text = ReadVersionList(folder);
        var inspection = new Inspection(folder, key is not null);
        NoteTheKey(inspection);
        var entries = Game.Data.VersionList.Read(text, trimLines: false);
        // Reading stops at a malformed line, so fewer entries than non-blank lines means the list
        // was cut short. Five such lines with two entries read gives the note.
        if (CountListed(text) > entries.Count)
        {
            inspection.Notes.Add($"{VersionList} has a line with fewer than four fields: it and the lines after it are left out, as the boot leaves them");
        }
        foreach (var entry in entries)
        {
            // Names stay unique within an inspection, so Find has one answer and dependents are
            // not recorded against a second copy.
            if (inspection.Find(entry.Name) is not null)
            {
                inspection.Notes.Add($"{VersionList} lists '{entry.Name}' twice: the first line is shown");
                continue;
            }
            var bundle = new InspectedBundle(entry.Name) { Kind = entry.Type, ListedSize = entry.SizeField, Hash = entry.Hash };
            // Added before the name is checked, so a refused bundle still shows up with its
            // problem and its listed size still counts in the totals. OneOf also relies on each
            // listed name being present.
            inspection.Bundles.Add(bundle);
            // A refused name must not reach Path.Combine below, where it would become a path to
            // read.
            if (BundleNames.Problem(entry.Name) is { } problem)
            {
                bundle.Problems.Add($"the name is refused ({problem}): its file is not read");
                continue;
            }
            // Listed names use '/', which is turned into the platform's separator for the disk.
            ReadBundle(bundle, Path.Combine(folder, entry.Name.Replace('/', Path.DirectorySeparatorChar)), key, listed: true);
        }
        // Must wait until the loop ends, because a bundle may depend on one listed after it.
        Relate(inspection);
        return inspection;
    }

    /// <summary>The text of a built folder's version.txt; fails with one line when the folder or its list is missing or unreadable.</summary>
    internal static string ReadVersionList(string folder)
    {
        var list = Path.Combine(folder, VersionList);
        if (!Directory.Exists(folder))
        {
            throw new InspectException($"'{folder}' is not a folder");
        }
        if (!File.Exists(list))
        {
            throw new InspectException($"'{folder}' has no {VersionList}: it is not a built resource-server folder");
        }
        // The file can still be locked, denied or removed after the check above, so those failures
        // are turned into the same one-line exception.
        try
        {
            return File.ReadAllText(list);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InspectException($"'{list}' cannot be read: {ex.Message}");
        }
    }

    /// <summary>
    /// Called once by Folder and once by Standalone. OneOf copies the folder's notes instead, so
    /// the line does not appear twice.
    /// </summary>
    private static void NoteTheKey(Inspection inspection)
    {
        if (!inspection.KeyGiven)
        {
            inspection.Notes.Add($"entries need the bundle key ({BundleKey.SettingName}, from --settings or the environment): they are shown from the manifests, without sizes or duplicate contents");
        }
    }

    /// <summary>
    /// Blank lines are not counted, so a trailing newline does not look like a list that ended
    /// early.
    /// </summary>
    private static int CountListed(string text) =>
        Game.Data.VersionList.SplitLines(text).Count(l => !string.IsNullOrWhiteSpace(l));

    /// <summary>
    /// Fills the bundle step by step: manifest, file size, header, manifest against file, then
    /// entries. Each early return first falls back to the manifest's entries. With listed false,
    /// the comparison with the version list is skipped.
    /// </summary>
    private static void ReadBundle(InspectedBundle bundle, string file, BundleKey? key, bool listed)
    {
        var manifestFile = file + ".manifest";
        // Stays null when the manifest is absent or unreadable; FromManifest accepts that and adds
        // nothing.
        TextManifest? manifest = null;
        if (File.Exists(manifestFile))
        {
            try
            {
                manifest = TextManifest.Parse(File.ReadAllText(manifestFile));
                // Dependencies come from the manifest whether or not there is a key, so a bundle
                // without one has an empty list and a problem that says why.
                bundle.Dependencies.AddRange(manifest.Dependencies);
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                bundle.Problems.Add($"its manifest cannot be read: {ex.Message}");
            }
        }
        else
        {
            bundle.Problems.Add($"no manifest '{Path.GetFileName(manifestFile)}' beside it: its dependencies are unknown");
        }
        // Size is left null here, which makes the bundle count with its listed size in the totals.
        if (!File.Exists(file))
        {
            bundle.Problems.Add(listed ? $"listed in {VersionList} but its file is missing" : "its file is missing");
            FromManifest(bundle, manifest);
            return;
        }
        long length = new FileInfo(file).Length;
        bundle.Size = length;
        // Compared as text, so the listed field must be the plain decimal form: "0100" is reported
        // for a file of 100 bytes.
        if (listed && bundle.ListedSize != length.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            bundle.Problems.Add($"the file has {length} bytes, {VersionList} says {bundle.ListedSize}");
        }
        var header = BundleArchive.ReadHeader(file);
        // Null when the header cannot be read, which lets FromManifest supply the manifest's value
        // instead.
        bundle.Signed = header?.Signed;
        if (header is null)
        {
            bundle.Problems.Add("the file is not a bundle");
        }
        else if (header.Value.Name != bundle.Name)
        {
            bundle.Problems.Add($"the file's header names it '{header.Value.Name}'");
        }
        if (manifest is not null)
        {
            CheckManifest(bundle, manifest, file, length);
        }
        // Without a key, or with a file that is no bundle, the archive is not opened and the
        // manifest is the only source of entries.
        if (key is null || header is null)
        {
            FromManifest(bundle, manifest);
            return;
        }
        using var archive = BundleArchive.Open(file, key, out var why);
        if (archive is null)
        {
            bundle.Problems.Add($"the bundle key does not open it: {why}");
            FromManifest(bundle, manifest);
            return;
        }
        // Set only once the archive has opened, so it stays false on each path that used the
        // manifest.
        bundle.EntriesFromFile = true;
        for (int i = 0; i < archive.Entries.Count; i++)
        {
            var e = archive.Entries[i];
            var payload = archive.ReadPayload(i, out var problem);
            // The entry is still listed with its size. Its hash stays null, which keeps it out of
            // the duplicate groups.
            if (payload is null)
            {
                bundle.Problems.Add($"entry '{e.Name}' cannot be read: {problem}");
            }
            // The first 16 of SHA-256's 32 bytes, as 32 lowercase hex digits. Duplicates groups on
            // this text, so every bundle must be hashed the same way.
            var hash = payload is null ? null : Convert.ToHexStringLower(SHA256.HashData(payload).AsSpan(0, 16));
            bundle.Entries.Add(new InspectedEntry(e.Name, BundleMap.TypeName(e.Kind), e.Size, hash));
        }
    }

    private static void CheckManifest(InspectedBundle bundle, TextManifest manifest, string file, long length)
    {
        if (manifest.Bundle != bundle.Name)
        {
            bundle.Problems.Add($"its manifest names the bundle '{manifest.Bundle}'");
        }
        // A different length already proves the two do not match, so the method returns without
        // reading the whole file for its CRC-32.
        if (manifest.Size != length)
        {
            bundle.Problems.Add($"its manifest says {manifest.Size} bytes, the file has {length}: one of them is stale");
            return;
        }
        try
        {
            using var stream = File.OpenRead(file);
            var crc = new System.IO.Hashing.Crc32();
            // Reads the file as a stream, so a large bundle is not loaded into memory just for the
            // checksum.
            crc.Append(stream);
            if (crc.GetCurrentHashAsUInt32() != manifest.Crc)
            {
                bundle.Problems.Add("the file's CRC-32 differs from its manifest's: the file or the manifest is stale");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            bundle.Problems.Add($"the file cannot be read: {ex.Message}");
        }
    }

    private static void FromManifest(InspectedBundle bundle, TextManifest? manifest)
    {
        if (manifest is null)
        {
            return;
        }
        // A value from the file's header wins; the manifest's is used only when the header gave
        // none, as with a missing file.
        bundle.Signed ??= manifest.Signed;
        foreach (var (type, name) in manifest.Entries)
        {
            // Size and hash are null because they are known only from an opened archive. The
            // outputs show this as an unknown size, and Largest leaves such entries out.
            bundle.Entries.Add(new InspectedEntry(name, type, null, null));
        }
    }

    /// <summary>The built folder a bundle file lies in: the nearest folder above whose version.txt lists the file's relative path.</summary>
    private static (string Folder, string Name)? EnclosingFolder(string file)
    {
        var dir = Path.GetDirectoryName(file);
        // Starts in the file's own folder and climbs at most 32 levels, ending sooner when the
        // root has no parent. A version list that does not name the file does not stop the climb.
        for (int depth = 0; dir is not null && depth < 32; depth++, dir = Path.GetDirectoryName(dir))
        {
            var list = Path.Combine(dir, VersionList);
            if (!File.Exists(list))
            {
                continue;
            }
            // Rebuilds the name as the list writes it: for ui/a.bundle below the folder the result
            // is "ui/a.bundle", with '/' on every platform.
            var name = Path.GetRelativePath(dir, file).Replace(Path.DirectorySeparatorChar, '/');
            try
            {
                if (Game.Data.VersionList.Read(File.ReadAllText(list), trimLines: false).Any(e => e.Name == name))
                {
                    return (dir, name);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // An unreadable list is no folder to take part in.
            }
        }
        return null;
    }

    /// <summary>One bundle of an inspected folder: its row with its dependencies and dependents, its duplicates, its largest entries.</summary>
    private static Inspection OneOf(Inspection whole, string name, string file)
    {
        var one = new Inspection(file, whole.KeyGiven);
        one.Notes.AddRange(whole.Notes);
        one.Notes.Add($"part of the built folder '{whole.Source}'");
        // Not null, because the name was just found in this folder's version list and Folder adds
        // each listed name.
        var bundle = whole.Find(name)!;
        one.Bundles.Add(bundle);
        // Each duplicate is kept whole, with its places in other bundles, so the output shows what
        // this bundle shares and with whom.
        one.Duplicates.AddRange(whole.Duplicates.Where(d => d.Places.Any(p => p.Bundle == name)));
        one.LargestEntries.AddRange(whole.LargestEntries.Where(e => e.Bundle == name));
        // Recomputed from this bundle, since the folder's longest chain may not pass through it. A
        // dependency that is not listed counts as a last link with no dependencies of its own.
        one.LongestChain.AddRange(LongestFrom(name, n => whole.Find(n)?.Dependencies ?? []));
        return one;
    }

    private static Inspection Standalone(string file, BundleKey? key)
    {
        // Inspect has already checked that the header can be read. Its name identifies the bundle
        // here, as there is no list to take one from.
        var header = BundleArchive.ReadHeader(file)!.Value;
        var inspection = new Inspection(file, key is not null);
        NoteTheKey(inspection);
        inspection.Notes.Add("not inside a built folder: its kind and dependents are unknown");
        var bundle = new InspectedBundle(header.Name);
        inspection.Bundles.Add(bundle);
        ReadBundle(bundle, file, key, listed: false);
        // Relate is not run: with a single bundle there are no dependents or shared assets to
        // find, and the longest chain stays empty.
        inspection.LargestEntries.AddRange(Largest(inspection));
        return inspection;
    }

    /// <summary>Dependents, duplicates, the longest chain and the largest entries of a folder.</summary>
    private static void Relate(Inspection inspection)
    {
        foreach (var b in inspection.Bundles)
        {
            foreach (var d in b.Dependencies)
            {
                // Links run both ways only between listed bundles. An unlisted dependency becomes
                // a problem on the bundle that asks for it.
                if (inspection.Find(d) is { } target)
                {
                    target.Dependents.Add(b.Name);
                }
                else
                {
                    b.Problems.Add($"depends on '{d}', which {VersionList} does not list");
                }
            }
        }
        inspection.Duplicates.AddRange(Duplicates(inspection));
        // Shared by all starting points, so a bundle's chain is worked out once and then reused by
        // the bundles that depend on it.
        var memo = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var b in inspection.Bundles)
        {
            var chain = LongestFrom(b.Name, n => inspection.Find(n)?.Dependencies ?? [], memo);
            // A bundle alone is no chain, hence more than one. The strict comparison keeps the
            // first of equally long chains, in list order: if a needs b and b needs c, a's chain
            // of three wins over b's two.
            if (chain.Count > 1 && chain.Count > inspection.LongestChain.Count)
            {
                inspection.LongestChain.Clear();
                inspection.LongestChain.AddRange(chain);
            }
        }
        inspection.LargestEntries.AddRange(Largest(inspection));
    }

    private static IEnumerable<Duplicate> Duplicates(Inspection inspection)
    {
        var places = inspection.Bundles.SelectMany(b => b.Entries.Select(e => (Bundle: b.Name, Entry: e)));
        // With the key an asset is the same when its content is; a bundle read from its manifest only has names to go by.
        var groups = inspection.KeyGiven
            ? places.Where(p => p.Entry.ContentHash is not null).GroupBy(p => p.Entry.ContentHash!, StringComparer.Ordinal)
            : places.GroupBy(p => p.Entry.Type + "\n" + p.Entry.Name, StringComparer.Ordinal);
        foreach (var g in groups)
        {
            var list = g.ToList();
            // Counts bundles, not places: the same content twice within one bundle is not
            // reported.
            if (list.Select(p => p.Bundle).Distinct(StringComparer.Ordinal).Count() < 2)
            {
                continue;
            }
            // The first place in list order gives the type, name and size shown for the group.
            // Matches by content may be named differently elsewhere, so each place carries its own
            // entry name.
            var first = list[0].Entry;
            yield return new Duplicate(first.Type, first.Name, first.Size, inspection.KeyGiven, list.Select(p => (p.Bundle, p.Entry.Name)).ToList());
        }
    }

    /// <summary>
    /// Ties in size are broken by bundle name and then entry name, compared ordinally, so the same
    /// folder lists them in the same order on every machine.
    /// </summary>
    private static IEnumerable<(string, InspectedEntry)> Largest(Inspection inspection) =>
        inspection.Bundles.SelectMany(b => b.Entries.Where(e => e.Size is not null).Select(e => (b.Name, e)))
            .OrderByDescending(p => p.e.Size).ThenBy(p => p.Name, StringComparer.Ordinal).ThenBy(p => p.e.Name, StringComparer.Ordinal)
            .Take(LargestCount);

    /// <summary>The longest path of dependencies from <paramref name="name"/>, itself first; a cycle is cut where it closes.</summary>
    private static List<string> LongestFrom(string name, Func<string, IReadOnlyList<string>> dependencies,
        Dictionary<string, List<string>>? memo = null, HashSet<string>? path = null)
    {
        memo ??= new Dictionary<string, List<string>>(StringComparer.Ordinal);
        path ??= new HashSet<string>(StringComparer.Ordinal);
        if (memo.TryGetValue(name, out var known))
        {
            return known;
        }
        // Holds the names between the starting bundle and this one. Meeting one of them again
        // means a cycle: if a needs b and b needs a, the walk from a skips the second a and gives
        // a, b.
        path.Add(name);
        List<string> best = [];
        foreach (var d in dependencies(name))
        {
            if (path.Contains(d))
            {
                continue;
            }
            var sub = LongestFrom(d, dependencies, memo, path);
            // Strictly longer, so among equal branches the dependency named first is kept.
            if (sub.Count > best.Count)
            {
                best = sub;
            }
        }
        // Taken off again so that a sibling branch may pass through this bundle without being
        // mistaken for a cycle.
        path.Remove(name);
        // Builds a new list, because best may be the very list stored in memo for a dependency,
        // and adding to that one would change its chain.
        var chain = new List<string>(best.Count + 1) { name };
        chain.AddRange(best);
        memo[name] = chain;
        return chain;
    }
}
