/*
 * Tests what bundle loading does with damaged files and with entries read after an unload. The
 * first test loads an intact bundle, stores a fingerprint of every object in it, then loads
 * thousands of mutated copies through the same service. A mutant may be refused, or open with some
 * entries absent, but any object it yields must have the fingerprint stored under its name. The
 * second test unloads a bundle while one of its assets is still loading in the background.
 */
using System.Buffers.Binary;
using static Sablecove.Engine.Tests.Bundles.BundleFixtures;

namespace Sablecove.Engine.Tests.Bundles;

public class BundleBadInputTests
{
    /// <summary>What an entry's object is made of, to compare a loaded object with the one that was built.</summary>
    private static string Fingerprint(object obj) => obj switch
    {
        TextAsset t => "text:" + Convert.ToHexString(t.Bytes),
        Texture t => $"texture:{t.Width}x{t.Height}:{Convert.ToHexString(t.Pixels)}",
        Sprite s => $"sprite:{s.Name}:{s.Region}:{Fingerprint(s.Texture)}",
        SpriteAtlas a => $"atlas:{Fingerprint(a.Texture)}:" + string.Join(",", a.GetSprites().Select(s => s.Name + s.Region)),
        EncodedAudio a => $"audio:{a.Format}:{a.LengthSeconds}:{Convert.ToHexString(a.Data)}",
        Shader s => "shader:" + s.Source,
        Template t => "template:" + t.ToJson(),
        SceneTemplate s => "scene:" + s.ToJson(),
        BundleManifest m => "manifest:" + string.Join(";", m.GetAllBundles().Select(b => b + "=" + string.Join(",", m.GetDirectDependencies(b)))),
        _ => throw new InvalidOperationException(obj.GetType().Name),
    };

    [Fact]
    public void MutatedBundles_NeverThrow_AndNeverYieldAnObjectThatWasNotBuilt()
    {
        var original = Sample().ToArray(TestKey);
        // Keeps the same bundle name as the first build, so the name length and every header
        // offset agree, and adds one entry. If a splice ever yielded "extra", the lookup in
        // expected would fail.
        var sameName = Sample();
        sameName.AddText("extra", "x");
        var otherBuild = sameName.ToArray(TestKey);
        using var fx = new HostFixture();
        var service = fx.Host.Bundles;
        service.SetKey(Key);
        var reference = service.LoadFromMemory(original)!;
        var expected = reference.GetAllAssetNames().ToDictionary(n => n, n => Fingerprint(reference.LoadAsset(n, typeof(object))!));
        // Loading a bundle whose name is already loaded hands back the loaded one, so the
        // reference has to go before the first mutant arrives. The unload that ends each loop pass
        // is needed for the same reason.
        reference.Unload(true);
        var random = new Random(20240601);
        int opened = 0, objects = 0;

        for (int i = 0; i < 10_000; i++)
        {
            // The kind runs through 0 to 5, giving each kind about 1,666 of the 10,000 passes.
            var mutated = Mutate(original, otherBuild, random, i % 6);
            var bundle = service.LoadFromMemory(mutated, name: "mutant");
            if (bundle is null)
            {
                continue;
            }
            opened++;
            foreach (var name in bundle.GetAllAssetNames())
            {
                var obj = bundle.LoadAsset(name, typeof(object));
                if (obj is not null)
                {
                    objects++;
                    Assert.True(expected.TryGetValue(name, out var fingerprint), $"mutation {i}: unknown entry '{name}'");
                    Assert.Equal(fingerprint, Fingerprint(obj));
                }
            }
            bundle.Unload(true);
        }

        Assert.All(fx.Log.Errors, e => Assert.Contains("'mutant'", e, StringComparison.Ordinal));
        // Guards against a hollow pass: if every mutant were refused at opening, the loop would
        // compare nothing.
        Assert.True(opened > 1000 && objects > 1000, $"opened {opened}, objects {objects}");
    }

    private static byte[] Mutate(byte[] original, byte[] otherBuild, Random random, int kind)
    {
        var data = (byte[])original.Clone();
        switch (kind)
        {
            case 0:
            case 1:
                // Flips one to three single bits. Two flips may hit the same bit and cancel out,
                // which the test accepts because unchanged data still matches its fingerprints.
                for (int flips = random.Next(1, 4); flips > 0; flips--)
                {
                    data[random.Next(data.Length)] ^= (byte)(1 << random.Next(8));
                }
                return data;
            case 2:
                // Keeps from 0 to Length - 1 bytes, so the result is shorter than the input and
                // may be empty.
                return data[..random.Next(data.Length)];
            case 3:
            {
                // The upper bound is Length + 1, so the 1 to 31 random bytes can also land after
                // the last byte.
                int at = random.Next(data.Length + 1);
                var extra = new byte[random.Next(1, 32)];
                random.NextBytes(extra);
                return data[..at].Concat(extra).Concat(data[at..]).ToArray();
            }
            case 4:
            {
                // The other build's header and index over this build's entries, or the other way round.
                int n = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(10));
                // The fixed 12 bytes, the n name bytes, then 24 bytes that begin with the index
                // offset. For "sample", n is 6 and the header is 42 bytes long.
                int headerLength = 12 + n + 24;
                long index = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(12 + n));
                long otherIndex = BinaryPrimitives.ReadInt64LittleEndian(otherBuild.AsSpan(12 + n));
                return random.Next(2) == 0
                    ? otherBuild[..headerLength].Concat(data[headerLength..(int)index]).Concat(otherBuild[(int)otherIndex..]).ToArray()
                    : data[..headerLength].Concat(otherBuild[headerLength..(int)otherIndex]).Concat(data[(int)index..]).ToArray();
            }
            default:
            {
                // Two blocks of the file trade places.
                int length = random.Next(1, 64);
                int a = random.Next(data.Length - length);
                int b = random.Next(data.Length - length);
                var block = data.AsSpan(a, length).ToArray();
                // Reads from the untouched original, as data is being overwritten. Where the two
                // ranges overlap, the block written last wins.
                original.AsSpan(b, length).CopyTo(data.AsSpan(a));
                block.CopyTo(data.AsSpan(b));
                return data;
            }
        }
    }

    [Fact]
    public void EntryReadAfterUnload_IsAbsent_AndAnAsyncLoadInFlightCompletesWithNothing()
    {
        using var fx = new HostFixture();
        var path = fx.Folder.File("sample");
        File.WriteAllBytes(path, Sample().ToArray(TestKey));
        fx.Host.Bundles.SetKey(Key);
        var bundle = fx.Host.Bundles.LoadFromFile(path)!;

        var request = bundle.LoadAssetAsync("logo.png", typeof(Texture));
        bundle.Unload(true);
        Assert.True(SpinWait.SpinUntil(() => fx.Host.MainThread.Pending > 0, TimeSpan.FromSeconds(10)));
        fx.Step();
        // Checked before Asset is read, because reading Asset completes a pending request and
        // would hide one that the frame left open.
        Assert.True(request.IsDone);

        Assert.Null(request.Asset);
        Assert.Null(bundle.LoadAsset("logo.png", typeof(object)));
    }
}
