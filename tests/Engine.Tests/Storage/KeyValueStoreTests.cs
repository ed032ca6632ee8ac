/*
 * Checks that KeyValueStore keeps typed values across restarts and survives trouble with its file.
 * Some tests open the store directly and reopen the same path to see what was really saved; others
 * start a HostFixture on that path to include the host's own start, quit and logging. Two failures
 * are kept apart: a file that cannot be opened is left untouched and the session never saves,
 * while a file with damaged content is moved aside and replaced. Spoil produces the damaged
 * content from a valid file.
 */
namespace Sablecove.Engine.Tests.Storage;

public class KeyValueStoreTests
{
    [Fact]
    public void ValuesSavedAtQuit_AreReadByTheNextHostOnTheSameFile()
    {
        using var folder = new TempFolder();
        var path = folder.File("persistent/prefs.kv");
        using (var first = new HostFixture(path, folder: folder))
        {
            var store = first.Host.Store;
            store.SetInt("int", -42);
            store.SetFloat("float", 3.25f);
            store.SetString("text", "进入游戏 ok");
            store.SetString("empty", "");
            store.SetInt("gone", 1);
            store.DeleteKey("gone");
            // No Save is called in this block, so the values have to reach the file through the
            // quit, the step after it or the disposal of the fixture.
            first.Host.Quit();
            first.Step();
        }

        using var second = new HostFixture(path, folder: folder);
        var reread = second.Host.Store;
        Assert.Equal(-42, reread.GetInt("int"));
        Assert.Equal(3.25f, reread.GetFloat("float"));
        Assert.Equal("进入游戏 ok", reread.GetString("text"));
        Assert.Equal("", reread.GetString("empty"));
        Assert.False(reread.HasKey("gone"));
        // Five keys were set and "gone" was deleted again, which leaves four; the empty string
        // counts as a stored value.
        Assert.Equal(4, reread.Count);
        Assert.False(reread.IsDirty);
        Assert.Empty(second.Log.Errors);
        // The store has the "persistent" subfolder to itself, so this listing must hold exactly
        // one file.
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)!)); // no temporary file left
    }

    [Fact]
    public void UnreadableFile_IsKept_TheSessionRunsInMemoryAndNeverSavesOverIt()
    {
        using var folder = new TempFolder();
        var path = folder.File("persistent/prefs.kv");
        using (var first = new HostFixture(path, folder: folder))
        {
            first.Host.Store.SetString("_appVersionCode", "1.0.0");
            first.Host.Store.Save();
        }
        // These bytes are the reference for the comparison after the lock is released; they must
        // not change by a single byte.
        var saved = File.ReadAllBytes(path);

        // Another holder keeps the file locked while the next host starts.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        using (var second = new HostFixture(path, folder: folder))
        {
            // The second host is disposed before the lock is released, because the inner using
            // ends first. Save, Quit, Step and disposal therefore all happen while the file is
            // still held.
            var store = second.Host.Store;
            Assert.Null(store.GetString("_appVersionCode"));
            store.SetString("_appVersionCode", "2.0.0");
            Assert.Equal("2.0.0", store.GetString("_appVersionCode"));
            store.Save();
            second.Host.Quit();
            second.Step();
            // Two separate errors are expected: one for the failed read at start and one for the
            // refused save. Without the second, a player's lost changes would go unnoticed.
            Assert.Contains(second.Log.Errors, e => e.Contains("could not be read", StringComparison.Ordinal));
            Assert.Contains(second.Log.Errors, e => e.Contains("was not saved", StringComparison.Ordinal));
        }

        Assert.Equal(saved, File.ReadAllBytes(path));
        // A third host, started with no lock held, proves that the value "2.0.0" lived in memory
        // only.
        using var third = new HostFixture(path, folder: folder);
        Assert.Equal("1.0.0", third.Host.Store.GetString("_appVersionCode"));
    }

    [Fact]
    public void DefaultFile_IsBesideTheDataFolder_UnderThePersistentPath()
    {
        // No StoreFilePath is given in these options, so the host has to derive the path from the
        // profile.
        using var folder = new TempFolder();
        var profile = HostFixture.Profile(folder.Path);
        using var host = new EngineHost(new HostOptions { Profile = profile, LogSinks = new ILogSink[] { new CaptureLogSink() } });

        Assert.Equal(Path.Combine(profile.PersistentDataPath, "prefs.kv"), host.Store.FilePath);
    }

    public enum Kind
    {
        Int,
        Float,
        Text,
    }

    /// <summary>
    /// Writes the same key "k" with each kind, so a second call replaces the first value and its
    /// kind.
    /// </summary>
    private static void Write(KeyValueStore store, Kind kind)
    {
        switch (kind)
        {
            case Kind.Int:
                store.SetInt("k", 5);
                break;
            case Kind.Float:
                store.SetFloat("k", 5.5f);
                break;
            default:
                store.SetString("k", "five");
                break;
        }
    }

    /// <summary>
    /// Each row lists what the three getters return after the last write. For Kind.Float, "five" is
    /// replaced by 5.5, so GetInt gives its default -1 instead of a rounded 5, and GetString gives
    /// "default". HasKey ignores the kind.
    /// </summary>
    [Theory]
    [InlineData(Kind.Int, 5, -1f, "default")]
    [InlineData(Kind.Float, -1, 5.5f, "default")]
    [InlineData(Kind.Text, -1, -1f, "five")]
    public void AKeyHoldsOneKind_ReadingItAsAnotherGivesThatKindsDefault(Kind written, int asInt, float asFloat, string asText)
    {
        using var folder = new TempFolder();
        var store = new KeyValueStore(folder.File("prefs.kv"), new EngineLog());
        Write(store, Kind.Text);
        Write(store, written); // the last write decides the kind
        store.Save();
        var reread = new KeyValueStore(folder.File("prefs.kv"), new EngineLog());

        // The same checks run on the live store and on one read back, so the kind must be stored
        // in the file and not only in memory.
        foreach (var s in new[] { store, reread })
        {
            Assert.Equal(asInt, s.GetInt("k", -1));
            Assert.Equal(asFloat, s.GetFloat("k", -1f));
            Assert.Equal(asText, s.GetString("k", "default"));
            Assert.True(s.HasKey("k"));
        }
    }

    [Fact]
    public void DeleteKey_AndDeleteAll_AreSaved()
    {
        using var folder = new TempFolder();
        var path = folder.File("prefs.kv");
        var store = new KeyValueStore(path, new EngineLog());
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetInt("c", 3);
        store.Save();

        store.DeleteKey("a");
        Assert.True(store.IsDirty);
        store.SaveIfDirty();
        // The receiver of a method group is evaluated once, so a single freshly opened store
        // answers for all three keys.
        Assert.Equal(new[] { false, true, true }, new[] { "a", "b", "c" }.Select(new KeyValueStore(path, new EngineLog()).HasKey));

        store.DeleteAll();
        store.Save();
        Assert.Equal(0, new KeyValueStore(path, new EngineLog()).Count);
        // The live store must forget its values too, so the caller's default 7 comes back instead
        // of the old 1.
        Assert.Equal(7, store.GetInt("a", 7));
    }

    [Fact]
    public void CrashBetweenWriteAndRename_LeavesTheOldStore_AndTheTemporaryFileIsRemoved()
    {
        using var folder = new TempFolder();
        var path = folder.File("prefs.kv");
        var old = new KeyValueStore(path, new EngineLog());
        old.SetString("account", "old");
        old.Save();
        var intact = File.ReadAllBytes(path);
        // What a save interrupted before its rename leaves: a half-written temporary file beside the intact store.
        File.WriteAllBytes(path + ".tmp", intact.AsSpan(0, intact.Length / 2).ToArray());

        using var f = new HostFixture(path, folder: folder);

        // The half-written temporary file is discarded and not taken as damage: the old value is
        // read, the store's bytes stay the same, nothing is logged and no copy is set aside.
        Assert.Equal("old", f.Host.Store.GetString("account"));
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Equal(intact, File.ReadAllBytes(path));
        Assert.Empty(f.Log.Errors);
        Assert.Empty(Directory.GetFiles(folder.Path, "*.damaged-*"));
    }

    public enum Damage
    {
        Truncated,
        FlippedByte,
        Garbage,
        WrongMagic,
        Empty,
        ChangedLength,
    }

    /// <summary>
    /// Returns a damaged version of a valid store file and leaves the input array unchanged. Each
    /// case aims at a different check in the reader.
    /// </summary>
    private static byte[] Spoil(byte[] good, Damage damage)
    {
        var bad = (byte[])good.Clone();
        switch (damage)
        {
            case Damage.Truncated:
                return good.AsSpan(0, good.Length - 7).ToArray();
            case Damage.FlippedByte:
                // Flips one bit in the middle, so the length stays the same and only the content
                // differs.
                bad[bad.Length / 2] ^= 0x10;
                return bad;
            case Damage.Garbage:
                return System.Text.Encoding.UTF8.GetBytes("this is not a store file at all, but it is long enough");
            case Damage.WrongMagic:
                // Inverts every bit of the first byte, so it cannot equal the original.
                bad[0] ^= 0xFF;
                return bad;
            case Damage.Empty:
                return Array.Empty<byte>();
            default:
                bad[5] = 0xFF; // the entry count, before the checksum is checked
                return bad;
        }
    }

    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.FlippedByte)]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.WrongMagic)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.ChangedLength)]
    public void DamagedFile_IsMovedAside_LoggedAndReplacedByAnEmptyStoreThatSaves(Damage damage)
    {
        using var folder = new TempFolder();
        var path = folder.File("prefs.kv");
        var good = new KeyValueStore(path, new EngineLog());
        good.SetString("token", "s3cr3t-throwaway");
        good.SetInt("level", 9);
        good.Save();
        // The damaged bytes are kept in a variable because the file set aside must match them
        // exactly, for later recovery.
        var damaged = Spoil(File.ReadAllBytes(path), damage);
        File.WriteAllBytes(path, damaged);

        using (var f = new HostFixture(path, folder: folder))
        {
            var store = f.Host.Store;
            Assert.Equal(0, store.Count);
            var aside = Assert.Single(Directory.GetFiles(folder.Path, "prefs.kv.damaged-*"));
            Assert.Equal(damaged, File.ReadAllBytes(aside));
            // Exactly one error is allowed, and it must not quote stored values: the damaged file
            // can still hold the token in readable form.
            var error = Assert.Single(f.Log.Errors);
            Assert.Contains("damaged", error, StringComparison.Ordinal);
            Assert.DoesNotContain("s3cr3t", error, StringComparison.Ordinal);

            // The test calls no Save here, so the last check passes only if the value has been
            // written by the time the fixture is disposed.
            store.SetInt("level", 1);
        }

        using var after = new HostFixture(path, folder: folder);
        Assert.Equal(1, after.Host.Store.GetInt("level"));
        Assert.Empty(after.Log.Errors);
    }
}
