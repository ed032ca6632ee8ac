/*
 * Renders an Inspection or an UpdateDiff in two forms: JSON through the WriteJson overloads and
 * tables through the Text overloads. Json owns the buffer and the writer and runs a callback
 * against that writer, so a WriteJson overload can be called from inside it and the finished bytes
 * come back. The Text overloads fill a TextTables and return it without printing. KindsJson,
 * Strings and NumberOrNull each write one named property into whatever object the caller has open,
 * so the order of calls is the order of keys in the output. Nothing here reads files or changes
 * the model it is given.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Sablecove.Tools.Inspect;

/// <summary>How <c>inspect</c> and <c>diff</c> print: tables for people, JSON (<c>--json</c>) for scripts.</summary>
internal static class InspectOutput
{
    private static readonly JsonWriterOptions Indented = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Groups digits the same way on every machine: 1234567 becomes "1,234,567". It is for table
    /// cells only; JSON numbers go out ungrouped.
    /// </summary>
    private static string N(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// An empty sequence joins to a string of length 0, fails the pattern and becomes "-", so the
    /// cell is not left blank.
    /// </summary>
    private static string List(IEnumerable<string> names) => string.Join(", ", names) is { Length: > 0 } s ? s : "-";

    /// <summary>
    /// The callback has to write one complete JSON value. If it throws, the exception passes
    /// through and no partial bytes are returned.
    /// </summary>
    public static byte[] Json(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        // This inner block must end before the newline is added: disposing the writer flushes its
        // pending text into the buffer, and a newline written earlier would land ahead of that
        // text.
        using (var json = new Utf8JsonWriter(buffer, Indented))
        {
            write(json);
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Unknown values are written as null and empty lists as [], so a script finds the same keys
    /// for every bundle.
    /// </summary>
    public static void WriteJson(Utf8JsonWriter json, Inspection inspection)
    {
        json.WriteStartObject();
        json.WriteString("source", inspection.Source);
        json.WriteBoolean("key", inspection.KeyGiven);
        Strings(json, "notes", inspection.Notes);
        json.WriteStartObject("totals");
        json.WriteNumber("bundles", inspection.Bundles.Count);
        // This total counts the listed size of a missing file. A bundle listed with 500 bytes but
        // absent on disk adds 500 here while its own "bytes" below is null.
        json.WriteNumber("bytes", inspection.TotalBytes);
        KindsJson(json, inspection.ByKind);
        json.WriteEndObject();
        json.WriteStartArray("bundles");
        foreach (var b in inspection.Bundles)
        {
            json.WriteStartObject();
            json.WriteString("name", b.Name);
            // A null kind is written as JSON null here, whereas "byKind" groups the same bundle
            // under "?".
            json.WriteString("kind", b.Kind);
            NumberOrNull(json, "bytes", b.Size);
            // Kept as a string because it is the raw field of the version list, which need not be
            // a number.
            json.WriteString("listedSize", b.ListedSize);
            json.WriteString("hash", b.Hash);
            // Three states are kept apart: true, false and null for unknown. Folding null into
            // false would claim that an unread file is unsigned.
            if (b.Signed is { } signed)
            {
                json.WriteBoolean("signed", signed);
            }
            else
            {
                json.WriteNull("signed");
            }
            // Tells a script whether to expect sizes, since entries taken from a manifest have a
            // null size. "manifest" is also written when no manifest could be read, and then the
            // entries array is empty.
            json.WriteString("entriesFrom", b.EntriesFromFile ? "file" : "manifest");
            json.WriteStartArray("entries");
            foreach (var e in b.Entries)
            {
                json.WriteStartObject();
                json.WriteString("name", e.Name);
                json.WriteString("type", e.Type);
                NumberOrNull(json, "size", e.Size);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            Strings(json, "dependencies", b.Dependencies);
            Strings(json, "dependents", b.Dependents);
            Strings(json, "problems", b.Problems);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteStartArray("duplicates");
        foreach (var d in inspection.Duplicates)
        {
            json.WriteStartObject();
            json.WriteString("type", d.Type);
            json.WriteString("name", d.Name);
            NumberOrNull(json, "size", d.Size);
            json.WriteString("by", d.ByContent ? "content" : "name");
            // Counts distinct bundles beyond the first: an asset of 300 bytes standing in three
            // bundles gives 600. It is 0 when the size is null, so a 0 beside a null size means
            // unknown.
            json.WriteNumber("wastedBytes", d.WastedBytes);
            json.WriteStartArray("places");
            foreach (var (bundle, entry) in d.Places)
            {
                json.WriteStartObject();
                json.WriteString("bundle", bundle);
                json.WriteString("entry", entry);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        json.WriteEndArray();
        Strings(json, "longestChain", inspection.LongestChain);
        json.WriteStartArray("largestEntries");
        foreach (var (bundle, e) in inspection.LargestEntries)
        {
            json.WriteStartObject();
            json.WriteString("bundle", bundle);
            json.WriteString("entry", e.Name);
            json.WriteString("type", e.Type);
            NumberOrNull(json, "size", e.Size);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    public static TextTables Text(Inspection inspection)
    {
        var t = new TextTables();
        // The cells of each row follow the order of the headings, and the appended total row has
        // the same eight cells, blank where a sum has no meaning. A new column needs a change in
        // all three places.
        t.Table("bundles of " + inspection.Source, new[] { "bundle", "kind", "bytes", "signed", "entries", "dependencies", "dependents", "problems" },
            inspection.Bundles.Select(b => new[]
            {
                b.Name, b.Kind ?? "?", b.Size is { } s ? N(s) : "missing", b.Signed switch { true => "yes", false => "no", null => "?" },
                b.Entries.Count.ToString(CultureInfo.InvariantCulture), List(b.Dependencies), List(b.Dependents), b.Problems.Count == 0 ? "-" : string.Join("; ", b.Problems),
            }).Append(new[] { "total", "", N(inspection.TotalBytes), "", inspection.Bundles.Sum(b => b.Entries.Count).ToString(CultureInfo.InvariantCulture), "", "", "" }));
        t.Table("bytes by kind", new[] { "kind", "bundles", "bytes" },
            inspection.ByKind.Select(k => new[] { k.Kind, k.Bundles.ToString(CultureInfo.InvariantCulture), N(k.Bytes) }));
        t.Table("entries", new[] { "bundle", "entry", "type", "bytes" },
            inspection.Bundles.SelectMany(b => b.Entries.Select(e => new[] { b.Name, e.Name, e.Type, e.Size is { } s ? N(s) : "needs the key" })));
        // Each place prints as bundle:entry, because assets matched by content can have different
        // entry names in different bundles.
        t.Table("assets in more than one bundle", new[] { "asset", "type", "bytes", "same", "bundles", "held twice" },
            inspection.Duplicates.Select(d => new[]
            {
                d.Name, d.Type, d.Size is { } s ? N(s) : "?", d.ByContent ? "content" : "name", List(d.Places.Select(p => p.Bundle + ":" + p.Entry)), N(d.WastedBytes),
            }));
        // Without entry sizes the list is empty and the table is left out. Inspector puts only
        // entries with a size in it, so the fallback to 0 below merely satisfies the nullable
        // type.
        if (inspection.LargestEntries.Count > 0)
        {
            t.Table("largest entries", new[] { "bundle", "entry", "type", "bytes" },
                inspection.LargestEntries.Select(p => new[] { p.Bundle, p.Entry.Name, p.Entry.Type, N(p.Entry.Size ?? 0) }));
        }
        t.Line("longest dependency chain: " + (inspection.LongestChain.Count > 0 ? string.Join(" -> ", inspection.LongestChain) : "none (no bundle depends on another)"));
        t.Line($"{inspection.Bundles.Count} bundles, {N(inspection.TotalBytes)} bytes, {inspection.Duplicates.Count} assets in more than one bundle");
        foreach (var note in inspection.Notes)
        {
            t.Line("note: " + note);
        }
        return t;
    }

    public static void WriteJson(Utf8JsonWriter json, UpdateDiff diff)
    {
        json.WriteStartObject();
        json.WriteString("old", diff.Old);
        json.WriteString("new", diff.New);
        json.WriteBoolean("freshInstall", diff.FreshInstall);
        json.WriteStartArray("downloads");
        foreach (var d in diff.Downloads)
        {
            json.WriteStartObject();
            json.WriteString("name", d.Name);
            json.WriteString("kind", d.Kind);
            json.WriteString("change", d.Change);
            json.WriteNumber("bytes", d.Size);
            json.WriteNumber("manifestBytes", d.ManifestBytes);
            json.WriteString("oldHash", d.OldHash);
            json.WriteString("newHash", d.NewHash);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteStartArray("removed");
        foreach (var (name, kind, size) in diff.Removed)
        {
            json.WriteStartObject();
            json.WriteString("name", name);
            json.WriteString("kind", kind);
            json.WriteNumber("bytes", size);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        // Derived from the list above: it is true as soon as one bundle was removed, as the text
        // form says in its table title.
        json.WriteBoolean("removedStayOnDevices", diff.Removed.Count > 0);
        json.WriteNumber("unchanged", diff.Unchanged);
        json.WriteStartObject("total");
        json.WriteNumber("bundles", diff.Downloads.Count);
        json.WriteNumber("bytes", diff.BundleBytes);
        json.WriteString("kilobytes", diff.TotalKilobytes);
        // The same wording is built again in the summary line of the text form, so change both
        // together.
        json.WriteString("shownAs", "总共：" + diff.TotalKilobytes + "kb");
        json.WriteNumber("manifestBytes", diff.ManifestBytes);
        json.WriteNumber("bytesWithManifests", diff.BundleBytes + diff.ManifestBytes);
        // Called while "total" is still open, which puts "byKind" inside that object.
        KindsJson(json, diff.ByKind);
        json.WriteEndObject();
        Strings(json, "codeBundles", diff.CodeBundles);
        // The key is written even when no name was refused, with null as its value.
        json.WriteString("refusedName", diff.RefusedName);
        json.WriteEndObject();
    }

    public static TextTables Text(UpdateDiff diff)
    {
        var t = new TextTables();
        t.Table($"an update from {diff.Old} to {diff.New} downloads", new[] { "bundle", "kind", "change", "bytes", "manifest bytes" },
            diff.Downloads.Select(d => new[] { d.Name, d.Kind, d.Change, N(d.Size), N(d.ManifestBytes) }));
        t.Table("by kind", new[] { "kind", "bundles", "bytes" },
            diff.ByKind.Select(k => new[] { k.Kind, k.Bundles.ToString(CultureInfo.InvariantCulture), N(k.Bytes) }));
        // Nothing removed means no table at all, unlike the two tables above, which are added even
        // without rows.
        if (diff.Removed.Count > 0)
        {
            t.Table("removed (an update never deletes: they stay on devices)", new[] { "bundle", "kind", "bytes" },
                diff.Removed.Select(r => new[] { r.Name, r.Kind, N(r.Size) }));
        }
        if (diff.RefusedName is { } refused)
        {
            t.Line($"the new list names '{refused}', which the boot refuses as a path: the update would stop there, download nothing and show 101");
        }
        t.Line($"{diff.Downloads.Count} bundles, {N(diff.BundleBytes)} bytes: the loading screen shows 总共：{diff.TotalKilobytes}kb");
        t.Line($"with their manifests {N(diff.BundleBytes + diff.ManifestBytes)} bytes on the wire; {diff.Unchanged} bundles unchanged");
        // Copied to a list once, because the next line counts it, joins it and searches it.
        var code = diff.CodeBundles.ToList();
        // The "(a new logic)" suffix appears only when one of the changed names equals
        // Initer.CoreHot exactly.
        t.Line(code.Count > 0 ? "code bundles that change: " + string.Join(", ", code) + (code.Contains(Initer.CoreHot) ? " (a new logic)" : "") : "no code bundle changes");
        t.Line(diff.FreshInstall
            ? "devices: just installed from the old app package (they hold its packaged bundles only)"
            : "devices: hold every bundle of the old folder (updated to it before); --fresh-install for devices fresh from its app package");
        return t;
    }

    /// <summary>
    /// Takes plain tuples so that the kinds of an Inspection and of an UpdateDiff share one layout.
    /// An object must be open on the writer, since this writes a named array.
    /// </summary>
    private static void KindsJson(Utf8JsonWriter json, IEnumerable<(string Kind, int Bundles, long Bytes)> kinds)
    {
        json.WriteStartArray("byKind");
        foreach (var (kind, bundles, bytes) in kinds)
        {
            json.WriteStartObject();
            json.WriteString("kind", kind);
            json.WriteNumber("bundles", bundles);
            json.WriteNumber("bytes", bytes);
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }

    private static void Strings(Utf8JsonWriter json, string name, IEnumerable<string> values)
    {
        json.WriteStartArray(name);
        foreach (var v in values)
        {
            json.WriteStringValue(v);
        }
        json.WriteEndArray();
    }

    /// <summary>
    /// Entry sizes are int? and widen to long? on the call, so one helper serves both them and file
    /// sizes. Null is written out rather than dropped, which keeps "unknown" distinct from 0.
    /// </summary>
    private static void NumberOrNull(Utf8JsonWriter json, string name, long? value)
    {
        if (value is { } v)
        {
            json.WriteNumber(name, v);
        }
        else
        {
            json.WriteNull(name);
        }
    }
}
