using System.Collections;
using System.Text;
using Game.Data;
using Sablecove.Engine;
using Sablecove.TestSupport;

namespace Sablecove.Game.Tests;

/// <summary>The update's compare against real files, in one stretch and spread over frames.</summary>
public sealed class VersionCompareTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "sablecove-compare-" + Guid.NewGuid().ToString("N")) + "/";

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Theory]
    [InlineData(60)] // the data folder listed within the frame
    [InlineData(2500)] // listed on a pool thread
    public void NoBudget_SpreadsOverFrames_AndFetchesWhatOneStretchFetches(int count)
    {
        // Local: every bundle, the even ones with their file (in seven folders). Server: every fifth hash changed,
        // ten new names, b1 again with another hash, a size that is no number.
        Directory.CreateDirectory(data);
        var local = new StringBuilder();
        var server = new StringBuilder();
        var expected = new List<string>();
        float size = 0;
        for (int i = 0; i < count; i++)
        {
            var name = $"f{i % 7}/b{i}";
            local.Append(name).Append("|h").Append(i).Append("|10|1\n");
            bool changed = i % 5 == 0;
            server.Append(name).Append("|h").Append(i).Append(changed ? "x" : "").Append(i == 3 ? "|many|1\n" : "|10|1\r\n");
            if (i % 2 == 0)
            {
                Directory.CreateDirectory(data + $"f{i % 7}");
                File.WriteAllBytes(data + name, []);
            }
            if (changed || i % 2 == 1)
            {
                expected.Add(name);
                size += i == 3 ? 0 : 10;
            }
            if (i == 1)
            {
                server.Append("f1/b1|other|10|1\n");
            }
        }
        for (int i = 0; i < 10; i++)
        {
            server.Append("new/n").Append(i).Append("|h|5|3\n");
            expected.Add("new/n" + i);
            size += 5;
        }
        File.WriteAllText(data + Configure.versionMapper, local.ToString());
        var serverBytes = Encoding.UTF8.GetBytes(server.ToString());

        // A budget no run reaches, however loaded the machine: the default 20 ms can be overrun by the thread being preempted.
        var whole = Compare(serverBytes, budget: TimeSpan.FromHours(1));
        var spread = Compare(serverBytes, budget: TimeSpan.Zero);

        foreach (var c in new[] { whole, spread })
        {
            Assert.Equal(expected, c.Pending.Select(p => p.Name));
            Assert.Equal(size, c.TotalSize);
            Assert.Null(c.Refused);
            Assert.Equal(count, c.LocalEntries);
        }
        Assert.All(spread.Pending, p => Assert.Equal(p.Name.StartsWith("new/", StringComparison.Ordinal) ? "3" : "1", p.Info.type));
        Assert.All(spread.Pending, p => Assert.Equal(p.Name == "f3/b3" ? 0 : p.Name.StartsWith("new/", StringComparison.Ordinal) ? 5 : 10, p.Size));
        Assert.Equal(2, whole.Stretches);
        Assert.True(spread.Stretches > 2 * (count / 256), $"{spread.Stretches} stretches");
    }

    [Fact]
    public void LongLists_ReadOnPoolThreads_CompareAsAtOnce()
    {
        // Both lists above a mebibyte: the local list, its table and the listing, and the server list's check run on
        // pool threads while the frames go on. The first 3,000 bundles have their file; every hundredth hash changed.
        Directory.CreateDirectory(data);
        var local = new StringBuilder();
        var server = new StringBuilder();
        for (int i = 0; i < 24_000; i++)
        {
            var name = $"d{i % 40}/bundle{i:D6}";
            var hash = ((uint)i * 2654435761u).ToString("x8", System.Globalization.CultureInfo.InvariantCulture) + "0123456789abcdef01234567";
            local.Append(name).Append('|').Append(hash).Append("|100|1\n");
            server.Append(name).Append('|').Append(i % 100 == 0 ? "changed" : hash).Append("|100|1\n");
            if (i < 3000)
            {
                Directory.CreateDirectory(data + $"d{i % 40}");
                File.WriteAllBytes(data + name, []);
            }
        }
        File.WriteAllText(data + Configure.versionMapper, local.ToString());
        var serverBytes = Encoding.UTF8.GetBytes(server.ToString());
        Assert.True(serverBytes.Length > 1 << 20 && new FileInfo(data + Configure.versionMapper).Length > 1 << 20);

        var atOnce = UpdatePlan.Compare(data, serverBytes);
        var hosted = Compare(serverBytes, budget: TimeSpan.Zero);

        Assert.Equal(21_000 + 30, atOnce.Bundles.Count);
        Assert.Equal(atOnce.Bundles, hosted.Pending);
        Assert.Equal(atOnce.TotalSize, hosted.TotalSize);
        Assert.Equal(24_000, hosted.LocalEntries);
        Assert.Equal(24_000, hosted.ServerLines);
    }

    public static TheoryData<string, string> RefusedNames => new()
    {
        { "../up", "it holds a \"..\" segment" },
        { "名字/./上", "it holds a \".\" segment" },
        { "a\\b", "it holds a backslash" },
        { "ok/\u0007bell", "it holds a control character" },
        { new string('长', 200) + "/../y", "it holds a \"..\" segment" }, // longer than the name's buffer on the stack
    };

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void RefusedName_StopsTheCompareThere(string refused, string problem)
    {
        Directory.CreateDirectory(data);
        var compare = Compare(Encoding.UTF8.GetBytes("a|h|1|1\n" + refused + "|h|1|1\nb|h|1|1\n"), budget: null);
        Assert.Equal((refused, problem), compare.Refused);
        Assert.Equal(["a"], compare.Pending.Select(p => p.Name));
    }

    private VersionCompare Compare(byte[] serverList, TimeSpan? budget)
    {
        using var host = HeadlessHost.New();
        var compare = new VersionCompare(data, budget);
        bool done = false;
        new SceneObject("runner").AddComponent<Runner>().StartRoutine(Run());
        Assert.True(host.RunUntil(() => done, 10_000_000));
        return compare;

        IEnumerator Run()
        {
            yield return compare.ReadLocal();
            compare.TakeServerList(serverList, Encoding.UTF8);
            yield return compare.CompareServer();
            done = true;
        }
    }

    private sealed class Runner : Component
    {
    }
}
