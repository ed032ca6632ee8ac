/*
 * Checks the cap on damaged store copies: opening a KeyValueStore on an unreadable file moves that
 * file aside under a stamped name, then removes the oldest such copy beyond KeptDamagedCopies.
 * Only names of this store with a stamp made of digits may be counted or removed.
 */
namespace Sablecove.Engine.Tests.Storage;

public class KeyValueStoreDamagedCopiesTests
{
    [Fact]
    public void FourthDamagedCopy_RemovesTheOldest_AndLeavesOtherFilesAlone()
    {
        using var folder = new TempFolder();
        var path = folder.File("prefs.kv");
        // Stamps sort by time when compared as text. The damaged file opened below becomes the
        // fourth copy, so older[0] is the one to go.
        string[] older = { "20240101000000001", "20240102000000000", "20240103000000000" };
        foreach (var stamp in older)
        {
            File.WriteAllText(path + ".damaged-" + stamp, stamp);
        }
        // Not copies of this store: a copy with another stamp form, and another store's copy.
        File.WriteAllText(path + ".damaged-notes", "kept");
        File.WriteAllText(path + ".damaged-0000000000000000x", "kept");
        File.WriteAllText(folder.File("other.kv.damaged-20200101000000000"), "kept");
        File.WriteAllText(path, "not a store file");

        var store = new KeyValueStore(path, new EngineLog());

        Assert.Equal(0, store.Count);
        // The pattern "-2*" picks the dated copies and skips the two decoys "-notes" and
        // "-0000000000000000x".
        var copies = Directory.GetFiles(folder.Path, "prefs.kv.damaged-2*").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(KeyValueStore.KeptDamagedCopies, copies.Length);
        Assert.Equal(new[] { "prefs.kv.damaged-" + older[1], "prefs.kv.damaged-" + older[2] }, copies[..2]);
        Assert.Equal("not a store file", File.ReadAllText(folder.File(copies[2]!)));
        Assert.True(File.Exists(path + ".damaged-notes"));
        Assert.True(File.Exists(path + ".damaged-0000000000000000x"));
        Assert.True(File.Exists(folder.File("other.kv.damaged-20200101000000000")));
    }
}
