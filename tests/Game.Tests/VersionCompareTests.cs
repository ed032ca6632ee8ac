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

        var whole = Compare(serverBytes, budget: null);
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
    public void RefusedName_StopsTheCompareThere()
    {
        Directory.CreateDirectory(data);
        var compare = Compare(Encoding.UTF8.GetBytes("a|h|1|1\n../up|h|1|1\nb|h|1|1\n"), budget: null);
        Assert.Equal("../up", compare.Refused?.Name);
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
