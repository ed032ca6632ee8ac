/*
 * Pins how LocalData spreads typed values over the entries of a key-value store. Many tests write
 * through one side and read through the other, so the entry names are checked as a storage format
 * and not just as a round trip. Plain ints, floats and strings use the caller's key unchanged,
 * while bools, arrays, vectors and quaternions add a suffix to it. Each test that stores or reads
 * values first creates its own UtilsTestHost, whose store the static LocalData calls then reach,
 * and disposes of it at the end.
 */
using System.Numerics;
using Game.Utils;
using Sablecove.Engine;

namespace Sablecove.Game.Tests;

public class LocalDataTests
{
    [Fact]
    public void Bool_IsStoredAsTextUnderKeyPlusBool()
    {
        using var host = UtilsTestHost.Create();
        LocalData.SetBool("music", true);
        Assert.Equal("True", host.Store.GetString("musicBool"));
        // The suffix leaves the bare key free, so a bool and a plain value can share the key
        // "music" without overwriting each other.
        Assert.False(host.Store.HasKey("music"));
        Assert.True(LocalData.GetBool("music"));
        LocalData.SetBool("music", false);
        Assert.Equal("False", host.Store.GetString("musicBool"));
        Assert.False(LocalData.GetBool("music"));
    }

    [Theory]
    [InlineData(" TRUE ", true)]
    [InlineData("true", true)]
    [InlineData("yes", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void GetBool_ParsesLeniently_AndNeverFails(string? stored, bool expected)
    {
        using var host = UtilsTestHost.Create();
        // A null case means that no entry exists at all, unlike the case that stores a text with
        // nothing in it.
        if (stored is not null)
        {
            host.Store.SetString("fxBool", stored);
        }
        Assert.Equal(expected, LocalData.GetBool("fx"));
    }

    [Fact]
    public void GetBool_OfAnEntryOfAnotherKind_IsFalse()
    {
        using var host = UtilsTestHost.Create();
        // The entry has the right name but holds an int. The mismatch reads as false; the 1 is not
        // converted and nothing is thrown.
        host.Store.SetInt("fxBool", 1);
        Assert.False(LocalData.GetBool("fx"));
    }

    [Fact]
    public void IntArray_WritesElementsAndCountUnderOnePrefix()
    {
        using var host = UtilsTestHost.Create();
        LocalData.SetIntArray("lv", [5, 7]);
        Assert.Equal(5, host.Store.GetInt("lvIntArray0"));
        Assert.Equal(7, host.Store.GetInt("lvIntArray1"));
        // The count sits under the prefix without an index and decides how many elements are read
        // back.
        Assert.Equal(2, host.Store.GetInt("lvIntArray"));
        Assert.Equal([5, 7], LocalData.GetIntArray("lv"));
    }

    [Fact]
    public void ShorterArray_HidesButKeepsOlderElements()
    {
        using var host = UtilsTestHost.Create();
        LocalData.SetIntArray("lv", [5, 7, 9]);
        LocalData.SetIntArray("lv", [1]);
        Assert.Equal([1], LocalData.GetIntArray("lv"));
        // The second write lowers the count from 3 to 1 and overwrites only index 0, so the 9
        // stays in the store where GetIntArray no longer reaches it.
        Assert.Equal(9, host.Store.GetInt("lvIntArray2"));
    }

    [Fact]
    public void Arrays_MissingElementsReadAsDefaults_AndMissingArraysAsEmpty()
    {
        using var host = UtilsTestHost.Create();
        // Writes the count by hand and leaves gaps among the elements. The count alone sets the
        // length: a missing string reads as empty text, a missing float as 0, and without a count
        // the array is empty, not null.
        host.Store.SetInt("namesStringArray", 2);
        host.Store.SetString("namesStringArray0", "a");
        Assert.Equal(["a", ""], LocalData.GetStringArray("names"));

        host.Store.SetInt("wFloatArray", 3);
        host.Store.SetFloat("wFloatArray1", 2.5f);
        Assert.Equal([0f, 2.5f, 0f], LocalData.GetFloatArray("w"));

        Assert.Empty(LocalData.GetIntArray("never"));
        Assert.Empty(LocalData.GetFloatArray("never"));
        Assert.Empty(LocalData.GetStringArray("never"));
    }

    [Fact]
    public void FloatAndStringArrays_RoundTripUnderTheirSuffixes()
    {
        using var host = UtilsTestHost.Create();
        LocalData.SetFloatArray("w", [0.5f, -1f]);
        LocalData.SetStringArray("s", ["x", "", "中文"]);
        Assert.Equal(-1f, host.Store.GetFloat("wFloatArray1"));
        Assert.Equal("中文", host.Store.GetString("sStringArray2"));
        Assert.Equal(3, host.Store.GetInt("sStringArray"));
        Assert.Equal([0.5f, -1f], LocalData.GetFloatArray("w"));
        Assert.Equal(["x", "", "中文"], LocalData.GetStringArray("s"));
    }

    [Fact]
    public void ElevenElements_UseDecimalIndexes()
    {
        using var host = UtilsTestHost.Create();
        // Holds 100 to 110, so the value 110 lands at index 10. Its key ends in a plain 10, with
        // no zeros in front.
        LocalData.SetIntArray("k", Enumerable.Range(100, 11).ToArray());
        Assert.Equal(110, host.Store.GetInt("kIntArray10"));
        Assert.False(host.Store.HasKey("kIntArray010"));
    }

    [Theory]
    [InlineData("IntArray")]
    [InlineData("FloatArray")]
    [InlineData("StringArray")]
    public void NegativeStoredCount_FailsWithAClearError(string suffix)
    {
        using var host = UtilsTestHost.Create();
        host.Store.SetInt("bad" + suffix, -3);
        // Wrapped in an action, so that the read happens inside Assert.Throws. The message must
        // contain the full entry name, such as badIntArray.
        Action read = suffix switch
        {
            "IntArray" => () => LocalData.GetIntArray("bad"),
            "FloatArray" => () => LocalData.GetFloatArray("bad"),
            _ => () => LocalData.GetStringArray("bad"),
        };
        var ex = Assert.Throws<InvalidDataException>(read);
        Assert.Contains("bad" + suffix, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ArraySetters_RejectNullBeforeWriting()
    {
        using var host = UtilsTestHost.Create();
        LocalData.SetStringArray("s", ["old"]);
        Assert.Throws<ArgumentNullException>(() => LocalData.SetIntArray("i", null!));
        Assert.Throws<ArgumentNullException>(() => LocalData.SetFloatArray("f", null!));
        Assert.Throws<ArgumentNullException>(() => LocalData.SetStringArray("s", null!));
        // The null is the second element, so the whole array has to be checked before the first
        // write; otherwise "new" would already have replaced "old".
        Assert.Throws<ArgumentException>(() => LocalData.SetStringArray("s", ["new", null!]));
        Assert.Equal(["old"], LocalData.GetStringArray("s"));
        // The two entries are the element and the count of the first, valid write. The rejected
        // calls left nothing under the other keys.
        Assert.Equal(2, host.Store.Count);
    }

    [Fact]
    public void VectorsAndQuaternions_UseComponentEntries_AndMissingReadsAsZeros()
    {
        using var host = UtilsTestHost.Create();
        LocalData.SetVector3("pos", new Vector3(1, 2, 3));
        Assert.Equal(1f, host.Store.GetFloat("pos__v3X"));
        Assert.Equal(2f, host.Store.GetFloat("pos__v3Y"));
        Assert.Equal(3f, host.Store.GetFloat("pos__v3Z"));
        Assert.Equal(new Vector3(1, 2, 3), LocalData.GetVector3("pos"));

        LocalData.SetVector2("uv", new Vector2(4, 5));
        Assert.Equal(5f, host.Store.GetFloat("uv__v2Y"));
        Assert.Equal(new Vector2(4, 5), LocalData.GetVector2("uv"));

        LocalData.SetQuaternion("rot", new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        Assert.Equal(0.9f, host.Store.GetFloat("rot__qW"));
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), LocalData.GetQuaternion("rot"));

        // A missing quaternion reads as four zeros, which is not Quaternion.Identity, whose W is
        // 1. Callers that need a valid rotation must handle this case.
        Assert.Equal(new Quaternion(0, 0, 0, 0), LocalData.GetQuaternion("never"));
        // Only X is stored; each component is read on its own, so Y and Z fall back to 0.
        host.Store.SetFloat("half__v3X", 7);
        Assert.Equal(new Vector3(7, 0, 0), LocalData.GetVector3("half"));
        Assert.Equal(Vector2.Zero, LocalData.GetVector2("never"));
    }

    [Fact]
    public void PlainValues_UseTheKeyAsIs_AndHonourDefaults()
    {
        using var host = UtilsTestHost.Create();
        LocalData.SetInt("audio_mute", 1);
        LocalData.SetFloat(LocalData.BGM_VOLUME__, 0.25f);
        LocalData.SetString("_appVersionCode", "1.0.0");
        Assert.Equal(1, host.Store.GetInt("audio_mute"));
        // Fixes the text of the constant, not only its use: a different value would lose the
        // volumes already saved.
        Assert.Equal(0.25f, host.Store.GetFloat("BGM_VOLUME__"));
        Assert.Equal("1.0.0", LocalData.GetString("_appVersionCode"));
        // A string without a default reads as null when missing, whereas an int reads as 0.
        Assert.Null(LocalData.GetString("missing"));
        Assert.Equal("d", LocalData.GetString("missing", "d"));
        Assert.Equal(1, LocalData.GetInt("shakeBattle", 1));
        Assert.Equal(0.5f, LocalData.GetFloat(LocalData.SOUND_VOLUME__, 0.5f));
        Assert.Equal(0, LocalData.GetInt("audio_bgmute"));
        // The entry exists but holds the text "1.0.0". Reading it as an int gives the default and
        // doesn't throw.
        Assert.Equal(0, LocalData.GetInt("_appVersionCode"));
    }

    [Fact]
    public void Clear_WithKeyDeletesOnlyThePlainEntry_WithoutKeyEverything()
    {
        using var host = UtilsTestHost.Create();
        LocalData.SetIntArray("lv", [5, 7]);
        LocalData.SetString("_appVersionCode", "1.0.0");
        // Deletes the entry named exactly "lv". The array is stored only under names starting with
        // lvIntArray, so it survives.
        LocalData.Clear("lv");
        Assert.Equal([5, 7], LocalData.GetIntArray("lv"));
        LocalData.Clear("_appVersionCode");
        Assert.Null(LocalData.GetString("_appVersionCode"));
        LocalData.Clear();
        Assert.Equal(0, host.Store.Count);
    }

    [Fact]
    public void ForceSave_WritesTheStoreToDiskNow()
    {
        using var host = UtilsTestHost.Create();
        LocalData.SetBool("music", true);
        LocalData.ForceSave();
        // A second store on the same path sees only what is on disk, which proves that the value
        // was written and not just held in memory.
        var reopened = new KeyValueStore(host.Store.FilePath, new EngineLog());
        Assert.Equal("True", reopened.GetString("musicBool"));
        Assert.False(host.Store.IsDirty);
    }

    [Fact]
    public void HasAPublicConstructor()
    {
        Assert.NotNull(new LocalData());
    }
}
