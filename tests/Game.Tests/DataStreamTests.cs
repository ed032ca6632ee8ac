/*
 * Checks that DataStream masks one array byte in 32 by XOR with its key: Write changes the
 * caller's own array as well as what the file gets, and Read applies the same XOR to restore the
 * bytes. Pattern supplies known bytes, and MaskedAt shows which positions differ from an untouched
 * copy. A stream that wrote is disposed before its file is read, so that buffered bytes have
 * reached the disk.
 */
using Game.Base;
using Game.Data;
using Sablecove.Engine;

namespace Sablecove.Game.Tests;

// Every test makes the host first: the class reads its mask from the host's settings when it initialises.
public class DataStreamTests
{
    /// <summary>
    /// The factor 7 is odd, so the cast to byte yields 256 different values before the sequence
    /// repeats, and a shifted byte shows up in a comparison.
    /// </summary>
    private static byte[] Pattern(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 1)).ToArray();

    private static bool[] MaskedAt(byte[] actual, byte[] original) =>
        actual.Select((b, i) => b != original[i]).ToArray();

    [Fact]
    public void Key_IsTheDataStreamKeySetting()
    {
        using var host = UtilsTestHost.Create();
        Assert.Equal(UtilsTestHost.DataStreamKey, DataStream.KEY);
    }

    [Fact]
    public void SixtyFourBytes_WriteMasksZeroAndThirtyTwo_AndReadBackRestoresThem()
    {
        using var host = UtilsTestHost.Create();
        var path = Path.Combine(host.Folder, "data.bin");
        var original = Pattern(64);
        var buffer = (byte[])original.Clone();
        using (var stream = new DataStream(path, FileMode.Create))
        {
            stream.Write(buffer, 0, buffer.Length);
        }
        var expectedMasked = original.Select((_, i) => i is 0 or 32).ToArray();
        Assert.Equal(expectedMasked, MaskedAt(buffer, original));
        Assert.Equal((byte)(original[32] ^ DataStream.KEY), buffer[32]);

        var file = File.ReadAllBytes(path);
        Assert.Equal(buffer, file);

        var read = new byte[64];
        using (var stream = new DataStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, false))
        {
            Assert.Equal(64, stream.Read(read, 0, read.Length));
        }
        Assert.Equal(original, read);
    }

    [Fact]
    public void MaskPositions_CountInTheArray_WhateverOffsetAndCount()
    {
        using var host = UtilsTestHost.Create();
        var path = Path.Combine(host.Folder, "data.bin");
        var original = Pattern(100);
        var buffer = (byte[])original.Clone();
        using (var stream = new DataStream(path, FileMode.Create))
        {
            stream.Write(buffer, 10, 40);
        }
        // Positions 0, 32, 64 and 96 change although only 10 to 49 were written, because the
        // masking walks the whole array from its start.
        Assert.Equal(original.Select((_, i) => i % 32 == 0).ToArray(), MaskedAt(buffer, original));
        // The file holds array bytes 10..49: only array position 32 (file byte 22) was masked.
        var file = File.ReadAllBytes(path);
        Assert.Equal(40, file.Length);
        Assert.Equal(original[10..50].Select((_, i) => i == 22).ToArray(), MaskedAt(file, original[10..50]));

        var read = new byte[100];
        using (var stream = new DataStream(path, FileMode.Open))
        {
            Assert.Equal(20, stream.Read(read, 5, 20));
        }
        // Read fills 5..24 from the file, then XORs positions 0, 32, 64, 96 although 0 lay outside the read.
        var key = DataStream.KEY;
        Assert.Equal(key, read[0]);
        Assert.Equal(key, read[32]);
        Assert.Equal(key, read[96]);
        // Array positions 5 to 24 hold no multiple of 32, so file bytes 0 to 19 arrive exactly as
        // stored.
        Assert.Equal(file[..20], read[5..25]);
    }

    [Fact]
    public void RejectedWrite_LeavesTheArrayUntouched()
    {
        using var host = UtilsTestHost.Create();
        var buffer = Pattern(64);
        using var stream = new DataStream(Path.Combine(host.Folder, "data.bin"), FileMode.Create);
        // 60 + 10 runs past the 64 bytes. The call has to be refused before the masking, or it
        // would leave bytes 0 and 32 altered.
        Assert.ThrowsAny<ArgumentException>(() => stream.Write(buffer, 60, 10));
        Assert.Equal(Pattern(64), buffer);
    }

    [Theory]
    [InlineData(null, typeof(SettingMissingException))]
    [InlineData("256", typeof(SettingInvalidException))]
    [InlineData("0x1f", typeof(SettingInvalidException))]
    public void KeySetting_MissingOrMalformed_FailsNamingIt(string? value, Type error)
    {
        // Asks GameSettings directly, because DataStream reads its key once, at initialisation,
        // and would not show a changed setting. 256 is one above the largest byte.
        using var host = UtilsTestHost.Create(settings: UtilsTestHost.Settings(new Dictionary<string, string?> { ["DataStreamKey"] = value }));
        var ex = Assert.Throws(error, () => GameSettings.RequiredByte("DataStreamKey"));
        Assert.Contains("'DataStreamKey'", ex.Message, StringComparison.Ordinal);
    }
}
