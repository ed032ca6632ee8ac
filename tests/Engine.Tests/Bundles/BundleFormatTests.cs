/*
 * Tests the bundle file format from writing to reading: round trips of every entry kind,
 * repeatable output, how much of the file is read, and the refusal of damaged files, wrong keys
 * and wrong checksums. Most tests build bytes with BundleWriter, change them at offsets taken from
 * the header or from an opened BundleFile, and load them through a host's bundle service. A
 * damaged header or index refuses the whole file, while a damaged entry is only absent itself.
 * Each refusal must leave one error line, so the tests count the log as well as the results.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using Sablecove.Tools.Build;
using static Sablecove.Engine.Tests.Bundles.BundleFixtures;

namespace Sablecove.Engine.Tests.Bundles;

public class BundleFormatTests
{
    private static BundleFile Open(byte[] data, BundleKey? key = null)
    {
        var file = BundleFile.Open(BundleSource.OfMemory(data), key ?? TestKey, 0, out var problem);
        // Shows the reader's own explanation as the failure message when the file does not open.
        Assert.True(file is not null, problem);
        return file;
    }

    [Fact]
    public void EveryEntryKind_RoundTrips_InStoredOrder()
    {
        using var host = new HostFixture();
        host.Host.Bundles.SetKey(Key);
        var bundle = host.Host.Bundles.LoadFromMemory(Sample().ToArray(TestKey))!;

        Assert.Equal("sample", bundle.Name);
        // The order of the Add calls in Sample, with the manifest under its own fixed entry name.
        Assert.Equal(new[] { "notes.txt", "logo.png", "corner", "icons", "beep.wav", "flat.shader", "panel.json", "arena.scene", "BundleManifest" },
            bundle.GetAllAssetNames());
        var text = bundle.LoadAsset<TextAsset>("notes.txt")!;
        Assert.Equal(("notes.txt", "hello 你好"), (text.Name, text.Text));
        var logo = bundle.LoadAsset<Texture>("logo.png")!;
        Assert.Equal((4, 3), (logo.Width, logo.Height));
        Assert.Equal(Pixels(4, 3, 7), logo.Pixels);
        var corner = bundle.LoadAsset<Sprite>("corner")!;
        // The sprite must use the very texture object that loading "logo.png" gave, not a second
        // decoded copy.
        Assert.Same(logo, corner.Texture);
        Assert.Equal(new RectF(1, 1, 2, 2), corner.Region);
        var atlas = bundle.LoadAsset<SpriteAtlas>("icons")!;
        Assert.Equal(Pixels(8, 4, 3), atlas.Texture.Pixels);
        Assert.Equal(new[] { "a", "b" }, atlas.GetSprites().Select(s => s.Name));
        Assert.Equal(new RectF(4, 0, 4, 4), atlas.GetSprite("b")!.Region);
        Assert.Same(atlas.Texture, atlas.GetSprite("a")!.Texture);
        Assert.Null(atlas.GetSprite("c"));
        var beep = bundle.LoadAsset<EncodedAudio>("beep.wav")!;
        Assert.Equal(AudioFormat.Wav, beep.Format);
        Assert.Equal(Wav(0.25), beep.Data);
        Assert.Equal(0.25, beep.LengthSeconds, 6);
        // The same entry can be asked for as encoded data or as a playable clip. The clip is made
        // once and handed out again, as the second load below checks.
        var clip = bundle.LoadAsset<AudioClip>("beep.wav")!;
        Assert.Equal((0.25f, "beep.wav"), (clip.Length, clip.Name));
        Assert.Same(clip, bundle.LoadAsset<AudioClip>("beep.wav"));
        // Asking for a type the entry cannot give returns null and logs nothing, as the empty
        // error log at the end confirms.
        Assert.Null(bundle.LoadAsset<AudioClip>("logo.png"));
        Assert.Equal("void main() {}", bundle.LoadAsset<Shader>("flat.shader")!.Source);
        Assert.Equal("Panel", bundle.LoadAsset<Template>("panel.json")!.Root.Name);
        var scene = bundle.LoadAsset<SceneTemplate>("arena.scene")!;
        Assert.Equal(("Arena", 2), (scene.Name, scene.Objects.Count));
        var manifest = bundle.LoadAsset<BundleManifest>(BundleManifest.EntryName)!;
        Assert.Equal(new[] { "a", "b" }, manifest.GetAllBundles());
        Assert.Empty(host.Log.Errors);
    }

    [Theory]
    [InlineData(AudioFormat.Ogg, "tone.ogg")]
    [InlineData(AudioFormat.Mp3, "tone.mp3")]
    public void AudioLength_IsMeasuredFromTheEncodedClip(AudioFormat format, string file)
    {
        double seconds = EncodedAudio.MeasureLength(format, File.ReadAllBytes(FixturePath(file)));
        // A range rather than an exact value, since the length is measured from compressed audio.
        Assert.InRange(seconds, 0.45, 0.6);
        // Data too short to be a clip throws instead of giving a length of zero.
        Assert.Throws<InvalidDataException>(() => EncodedAudio.MeasureLength(format, new byte[] { 1, 2, 3, 4, 5 }));
        Assert.Equal(1.5, EncodedAudio.MeasureLength(AudioFormat.Wav, Wav(1.5)), 6);
        Assert.Throws<InvalidDataException>(() => EncodedAudio.MeasureLength(AudioFormat.Wav, new byte[12]));
    }

    [Fact]
    public void SameInput_GivesTheSameBytes_AndAnotherKeyOrNameOtherBytes()
    {
        var one = Sample().ToArray(TestKey);
        Assert.Equal(one, Sample().ToArray(TestKey));
        Assert.NotEqual(one, Sample().ToArray(BundleKey.FromText(OtherKey)));
        var renamed = Sample("other").ToArray(TestKey);
        // "other" is one letter shorter than "sample", so the lengths differ as well as the bytes.
        Assert.NotEqual(one.Length, renamed.Length);

        // The same bytes under two names or places never share a nonce, nor sealed bytes.
        var twins = new BundleWriter("twins");
        twins.AddText("a", "same");
        twins.AddText("b", "same");
        var data = twins.ToArray(TestKey);
        var file = Open(data);
        Assert.NotEqual(file.Entries[0].Nonce, file.Entries[1].Nonce);
        Assert.NotEqual(data.AsSpan((int)file.Entries[0].Offset, 20).ToArray(), data.AsSpan((int)file.Entries[1].Offset, 20).ToArray());
    }

    [Fact]
    public void OpeningReadsHeaderAndIndexOnly_AndAnEntryReadsOnlyItsOwnBytes()
    {
        var writer = Sample();
        // This entry is far larger than the 1024 bytes allowed for opening, so reading any large
        // part of it too early would break the limit.
        writer.AddText("big.bin", new byte[200_000]);
        var data = writer.ToArray(TestKey);
        var source = new CountingSource(data);
        using var file = BundleFile.Open(source, TestKey, 0, out _)!;

        Assert.True(source.BytesRead < 1024, $"opening read {source.BytesRead} bytes");
        var entry = file.Entries.Single(e => e.Name == "notes.txt");
        // Drops the reads made while opening, so that the list below holds only those of
        // ReadEntry.
        source.Reads.Clear();
        Assert.NotNull(file.ReadEntry(entry, out _));
        // One read with the entry's exact offset and sealed length; splitting it or reading ahead
        // would fail here.
        Assert.Equal(new[] { (entry.Offset, entry.SealedLength) }, source.Reads);
    }

    /// <summary>Ways to spoil a bundle file, each refused when it is opened.</summary>
    public static TheoryData<string> Spoilers => new() { "magic", "version", "flags", "name", "index offset", "index nonce", "index", "truncated", "appended", "signature stripped", "other key" };

    [Theory]
    [MemberData(nameof(Spoilers))]
    public void SpoiledFile_IsRefusedWithOneErrorLineNamingIt(string how)
    {
        var signer = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Signed only for the case that strips the signature. The other cases spoil an unsigned
        // file.
        var data = Sample().ToArray(TestKey, how == "signature stripped" ? signer : null);
        int n = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(10));
        // The name starts at byte 12 and the index offset follows it. For "sample", n is 6, so the
        // offset is at 18 and the index nonce at 30.
        int tail = 12 + n;
        long indexOffset = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(tail));
        byte[] spoiled = (byte[])data.Clone();
        switch (how)
        {
            case "magic": spoiled[0] ^= 1; break;
            case "version": spoiled[8] = 2; break;
            case "flags": spoiled[9] = 1; break;
            // Flips the case of the first letter, "sample" to "Sample". The name stays well
            // formed, so a check of its characters alone would not notice.
            case "name": spoiled[12] ^= 0x20; break;
            case "index offset": spoiled[tail] ^= 4; break;
            case "index nonce": spoiled[tail + 12] ^= 1; break;
            case "index": spoiled[indexOffset + 3] ^= 0x80; break;
            case "truncated": spoiled = data[..^1]; break;
            case "appended": spoiled = data.Append((byte)0).ToArray(); break;
            case "signature stripped":
                // Cuts off the signature and clears the flags byte, so the file poses as one that
                // was never signed. It must still be refused.
                spoiled = data[..^BundleSigning.SignatureSize];
                spoiled[9] = 0;
                break;
            // The "other key" case: an undamaged file, sealed with a key the host does not hold.
            default: spoiled = Sample().ToArray(BundleKey.FromText(OtherKey)); break;
        }
        using var host = new HostFixture();
        host.Host.Bundles.SetKey(Key);

        Assert.Null(host.Host.Bundles.LoadFromMemory(spoiled, name: "spoiled.bundle"));

        var line = Assert.Single(host.Log.Errors);
        // The error carries the name given by the caller, not the name stored in the bundle.
        Assert.Contains("'spoiled.bundle'", line, StringComparison.Ordinal);
        Assert.Empty(host.Host.Bundles.Loaded);
    }

    [Fact]
    public void DamagedOrSwappedEntry_IsAbsentWithOneErrorLine_AndTheOthersStillLoad()
    {
        var w = new BundleWriter("pair");
        w.AddText("first", "1111");
        w.AddText("second", "2222");
        var data = w.ToArray(TestKey);
        // Opened directly to learn where each entry's sealed bytes lie, which the edits below
        // need.
        var file = Open(data);
        var (a, b) = (file.Entries[0], file.Entries[1]);
        using var host = new HostFixture();
        host.Host.Bundles.SetKey(Key);

        var flipped = (byte[])data.Clone();
        // Hits only the first entry's sealed bytes. The header and index stay intact, so the
        // bundle itself opens.
        flipped[a.Offset] ^= 1;
        var bundle = host.Host.Bundles.LoadFromMemory(flipped, name: "flipped")!;
        Assert.Null(bundle.LoadAsset<TextAsset>("first"));
        Assert.Equal("2222", bundle.LoadAsset<TextAsset>("second")!.Text);
        Assert.Contains("'flipped'", Assert.Single(host.Log.Errors), StringComparison.Ordinal);
        // Each variant is stored under the name "pair", so without this unload the next load would
        // be handed this bundle again.
        bundle.Unload(true);

        // Two entries of the same length trade places: both are refused, neither yields the other's text.
        var swapped = (byte[])data.Clone();
        // Both copies read from data, so the first does not spoil the source of the second. The
        // texts have equal length, so each sealed block fits exactly in the other's place.
        data.AsSpan((int)a.Offset, a.SealedLength).CopyTo(swapped.AsSpan((int)b.Offset));
        data.AsSpan((int)b.Offset, b.SealedLength).CopyTo(swapped.AsSpan((int)a.Offset));
        bundle = host.Host.Bundles.LoadFromMemory(swapped, name: "swapped")!;
        Assert.Null(bundle.LoadAsset<TextAsset>("first"));
        Assert.Null(bundle.LoadAsset<TextAsset>("second"));
        // The log is never cleared: one error from the flipped entry plus two from the swapped
        // ones.
        Assert.Equal(3, host.Log.Errors.Count);
        bundle.Unload(true);

        // The index of another build of the same layout opens, but its nonces do not open this file's entries.
        var v2 = new BundleWriter("pair");
        v2.AddText("first", "9999");
        v2.AddText("second", "2222");
        var other = v2.ToArray(TestKey);
        // The fixed 12 bytes plus the 4 letters of "pair".
        int tail = 12 + 4;
        var spliced = (byte[])data.Clone();
        // The 12 bytes at tail + 12 are the index nonce. It has to move together with the index,
        // or the foreign index would not open.
        other.AsSpan(tail + 12, 12).CopyTo(spliced.AsSpan(tail + 12));
        // Both builds have equal names and text lengths, so this offset holds for the other file
        // too.
        long indexOffset = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(tail));
        other.AsSpan((int)indexOffset).CopyTo(spliced.AsSpan((int)indexOffset));
        bundle = host.Host.Bundles.LoadFromMemory(spliced, name: "spliced")!;
        Assert.Null(bundle.LoadAsset<TextAsset>("first"));
        // This entry has the same name, place and text in both builds, so its nonce and sealed
        // bytes agree and it still opens. Only "first" adds an error, the fourth.
        Assert.Equal("2222", bundle.LoadAsset<TextAsset>("second")!.Text);
        Assert.Equal(4, host.Log.Errors.Count);
    }

    [Fact]
    public void Signature_VerifiesOnlyWithThePublisherKey()
    {
        var (privateKey, publicKey) = BundleSigner.CreateKeyPair();
        var (_, strangerPublic) = BundleSigner.CreateKeyPair();
        using var signer = BundleSigner.ParsePrivateKey(privateKey);
        using var stranger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var host = new HostFixture();
        var service = host.Host.Bundles;
        service.SetKey(Key);

        var signed = service.LoadFromMemory(Sample().ToArray(TestKey, signer))!;
        Assert.True(signed.IsSigned);
        Assert.True(signed.VerifyPublisher(publicKey));
        Assert.False(signed.VerifyPublisher(strangerPublic));
        // Text that is no key gives false, like a wrong key, instead of throwing.
        Assert.False(signed.VerifyPublisher("not a key"));
        signed.Unload(true);

        // A stranger's signature does not stop the bundle from loading, since the bundle key is
        // right. Only VerifyPublisher tells the two publishers apart.
        var resigned = service.LoadFromMemory(Sample().ToArray(TestKey, stranger))!;
        Assert.False(resigned.VerifyPublisher(publicKey));
        resigned.Unload(true);

        var unsigned = service.LoadFromMemory(Sample().ToArray(TestKey))!;
        Assert.False(unsigned.IsSigned);
        Assert.False(unsigned.VerifyPublisher(publicKey));
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// In turn: capital letters, one digit too few, one too many, and a letter outside the hex
    /// digits.
    /// </summary>
    [Theory]
    [InlineData("0123456789ABCDEF")]
    [InlineData("0123456789abcde")]
    [InlineData("0123456789abcdefg")]
    [InlineData("0123456789abcdeg")]
    public void MalformedKeyText_IsRefusedWithoutShowingIt(string text)
    {
        var ex = Assert.Throws<ArgumentException>(() => BundleKey.FromText(text));
        Assert.DoesNotContain(text, ex.Message, StringComparison.Ordinal);
        // The message names the setting to correct, while the check above keeps the key text out
        // of it.
        Assert.Contains(BundleKey.SettingName, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Crc_IsCheckedOverTheWholeFileWhenGiven()
    {
        var data = Sample().ToArray(TestKey);
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(data);
        using var host = new HostFixture();
        host.Host.Bundles.SetKey(Key);

        Assert.Null(host.Host.Bundles.LoadFromMemory(data, crc + 1, "crc"));
        Assert.Contains("CRC", Assert.Single(host.Log.Errors), StringComparison.Ordinal);
        // The same bytes load with the right checksum, so the refusal above came from the checksum
        // alone.
        Assert.NotNull(host.Host.Bundles.LoadFromMemory(data, crc));
    }
}
