using Sablecove.Fuzz;

// sablecove-fuzz TARGET           afl-fuzz feeds the inputs (fuzz/run starts it so)
// sablecove-fuzz TARGET FILE...   runs each file once and prints what the reader made of it
// sablecove-fuzz --entries BUNDLE OUT   writes a bundle's entries (sealed with the fuzz key) as an entry-list seed
// sablecove-fuzz --seal ENTRIES OUT    seals an entry-list input into the bundle file it stands for (to keep a finding)
if (args is ["--entries", var bundlePath, var outPath])
{
    File.WriteAllBytes(outPath, BundleTarget.EntryListOf(File.ReadAllBytes(bundlePath)));
    return 0;
}
if (args is ["--seal", var entriesPath, var sealedPath])
{
    File.WriteAllBytes(sealedPath, new BundleTarget().Seal(File.ReadAllBytes(entriesPath)) ?? throw new InvalidDataException("no entries"));
    return 0;
}
if (args.Length == 0 || !Targets.All.TryGetValue(args[0], out var make))
{
    Console.Error.WriteLine("usage: sablecove-fuzz TARGET [FILE...]; targets: " + string.Join(", ", Targets.All.Keys));
    return 2;
}
// Instrumented code records its branches in the trace map, which afl-fuzz shares only once the fuzzing loop runs:
// until then (the target's set-up, a replay) it writes into a map of its own.
unsafe
{
    SharpFuzz.Common.Trace.SharedMem = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(1 << 16);
}
var target = make();
if (args.Length == 1)
{
    SharpFuzz.Fuzzer.OutOfProcess.Run(stream =>
    {
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        target.Run(buffer.ToArray());
    });
    return 0;
}
if (Environment.GetEnvironmentVariable("FUZZ_TRACE") == "1")
{
    // Every exception as it is thrown, caught or not (what a reader swallowed on its way to a hang, say).
    AppDomain.CurrentDomain.FirstChanceException += (_, e) => Console.Error.WriteLine($"thrown: {e.Exception.GetType().Name}: {e.Exception.Message}\n{new System.Diagnostics.StackTrace(1, false)}");
}
int findings = 0;
foreach (var file in args.Skip(1))
{
    var clock = System.Diagnostics.Stopwatch.StartNew();
    try
    {
        target.Run(File.ReadAllBytes(file));
        Console.WriteLine($"{file}: handled in {clock.ElapsedMilliseconds} ms");
    }
    catch (Exception ex)
    {
        findings++;
        Console.WriteLine($"{file}: FINDING {ex.GetType().FullName}: {ex.Message}");
        Console.WriteLine(ex.StackTrace);
    }
}
return findings == 0 ? 0 : 1;
