/*
 * Checks the diagnostics dump from outside, by sending signals to a child process that runs the
 * headless app. The child enters through RunHolding, which adds a Holder to the scene; the parent
 * waits for the lines the child prints before it signals or reads the dump. Parent and child share
 * the temp folder, where the dump appears and where a file named "stall" tells the Holder to block
 * its frame.
 */
using System.Text.Json;
using Game.Mgr;
using Sablecove.Engine;

namespace Sablecove.App.Tests;

/// <summary><c>--diagnostics FILE</c> in a child process: the dump on SIGUSR1 (also while the main thread hangs) and at quit.</summary>
public sealed class DiagnosticsRunTests : IDisposable
{
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("app-diagnostics-");

    public void Dispose() => temp.Delete(recursive: true);

    private string Data => Path.Combine(temp.FullName, "data");

    private string DumpFile => Path.Combine(temp.FullName, "dump.json");

    /// <summary>Holds a bundle reference through a pending bundle handle from its first frame; stalls its frames while the file "stall" exists.</summary>
    public sealed class Holder : Component
    {
        /// <summary>
        /// Static because AddComponent creates the component without arguments; RunHolding sets it
        /// before the app starts.
        /// </summary>
        public static string StallFile = string.Empty;

        protected override void OnFirstFrame()
        {
            var handle = new ABHandler("held/bundle", "thing");
            AssetsBundleMgr.AddRef("held/bundle");
            // Printed only after the handle and the reference exist, so a parent that has seen
            // this line can expect both in a dump. The flush keeps the line from waiting in a
            // buffer.
            Console.Out.WriteLine("held " + handle.id);
            Console.Out.Flush();
        }

        protected override void OnFrame()
        {
            if (File.Exists(StallFile))
            {
                // Deleted before blocking, so one file causes one stall and later frames run
                // normally.
                File.Delete(StallFile);
                Console.Out.WriteLine("stalling");
                Console.Out.Flush();
                using var never = new ManualResetEventSlim();
                // Nothing sets the event, so the wait runs its full 4 seconds. That must outlast
                // DiagnosticsFile.AnswerTime, or the main thread would answer before the partial
                // dump is due.
                never.Wait(TimeSpan.FromSeconds(4));
            }
        }
    }

    /// <summary>In a child process: the headless app with a <see cref="Holder"/>, writing dumps to <paramref name="dump"/>.</summary>
    public static int RunHolding(string data, string dump)
    {
        Holder.StallFile = Path.Combine(Path.GetDirectoryName(dump)!, "stall");
        return Program.Run(new AppOptions { Headless = true, DataDirectory = data, DiagnosticsFile = dump }, Console.Error, readStandardInput: false,
            prepare: _ => new SceneObject("holder").AddComponent<Holder>());
    }

    /// <summary>
    /// Reads the file anew on each call, so callers must first wait for the line, or the exit, that
    /// follows the dump they want.
    /// </summary>
    private JsonElement Dump() => JsonDocument.Parse(File.ReadAllBytes(DumpFile)).RootElement;

    private static void AssertHolds(JsonElement dump, string reason)
    {
        Assert.Equal(reason, dump.GetProperty("reason").GetString());
        var row = Assert.Single(dump.GetProperty("bundles").GetProperty("tables").EnumerateArray(), t => t.GetProperty("name").GetString() == "held/bundle");
        Assert.Equal(1, row.GetProperty("references").GetInt32());
        Assert.Contains(dump.GetProperty("handles").GetProperty("pending").EnumerateArray(),
            h => h.GetProperty("kind").GetString() == "ABHandler" && h.GetProperty("bundle").GetString() == "held/bundle" && h.GetProperty("asset").GetString() == "thing");
        Assert.True(dump.GetProperty("frame").GetInt32() >= 1);
        Assert.True(dump.GetProperty("sceneObjects").GetInt32() >= 3);
    }

    [Fact]
    public async Task Usr1_DumpsTheTablesAndTheRunGoesOn_ThenTheQuitDumpsBeforeAnythingIsUnloaded()
    {
        using var child = AppProcess.StartMethod(typeof(DiagnosticsRunTests), nameof(RunHolding), Data, DumpFile);
        await child.WaitForLine("held ");

        await child.Signal("USR1");
        await child.WaitForLine("diagnostics (SIGUSR1) written to " + DumpFile);
        AssertHolds(Dump(), "SIGUSR1");
        await child.Signal("USR1");
        // The first dump's line already matches, so a count of 2 is needed to wait for the second.
        await child.WaitForLine("diagnostics (SIGUSR1) written to", count: 2);

        await child.Signal("TERM");
        var r = await child.WaitForExit();
        // 143 is 128 plus 15, the number of SIGTERM.
        Assert.True(r.ExitCode == 143, r.All);
        // Taken before the managers were destroyed, which empties their tables.
        AssertHolds(Dump(), "quit");
        // No partly written dump may be left beside the finished one.
        Assert.Empty(Directory.GetFiles(temp.FullName, "*.part"));
    }

    [Fact]
    public async Task Usr1_WhileTheMainThreadHangs_WritesWhatItCanAndSaysSo_ThenTheFullDumpOnceItAnswers()
    {
        using var child = AppProcess.StartMethod(typeof(DiagnosticsRunTests), nameof(RunHolding), Data, DumpFile);
        await child.WaitForLine("held ");
        File.WriteAllText(Path.Combine(temp.FullName, "stall"), "");
        await child.WaitForLine("stalling");

        await child.Signal("USR1");
        await child.WaitForLine("the main thread did not answer");
        var partial = Dump();
        Assert.Equal("not answering", partial.GetProperty("mainThread").GetString());
        // The tenth allowed below the answer time absorbs small differences in timing.
        Assert.True(partial.GetProperty("frameRunningSeconds").GetDouble() >= DiagnosticsFile.AnswerTime.TotalSeconds * 0.9);
        // The bundle tables are left out of the dump while the main thread is not answering.
        Assert.False(partial.TryGetProperty("bundles", out _));

        // Arrives once the 4 second stall is over; the full dump then replaces the partial one in
        // the same file.
        await child.WaitForLine("diagnostics (SIGUSR1) written to");
        AssertHolds(Dump(), "SIGUSR1");
        await child.Signal("TERM");
        Assert.Equal(143, (await child.WaitForExit()).ExitCode);
    }
}
