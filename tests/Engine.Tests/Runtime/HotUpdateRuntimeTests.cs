/*
 * Exercises the host's hot-update runtime with real compiled assemblies and checks the status,
 * exception or log line that comes back. The usual path offers the Shared image to LoadMetadata,
 * loads Logic with LoadAssembly and then calls a static method by name through InvokeStatic. The
 * metadata has to be in place before code that uses Shared runs, while loading Logic alone works
 * without it. A host fixture belongs to each test instance, but component types are looked up
 * through the static ComponentTypes, where a later load of the same type name replaces the earlier
 * one.
 */
using System.Reflection;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;
using System.Text;

namespace Sablecove.Engine.Tests.Runtime;

/// <summary>
/// Runs the fixture assemblies of RuntimeFixtures/ from their bytes: "RuntimeFixture.Logic" (type Logic in no
/// namespace, a component) references "RuntimeFixture.Shared", which the host lacks and only a metadata image supplies.
/// </summary>
public sealed class HotUpdateRuntimeTests : IDisposable
{
    /// <summary>
    /// Built from the test's output directory rather than the working directory, so the compiled
    /// fixtures must be placed there before the tests run.
    /// </summary>
    private static readonly string FixtureFolder = Path.Combine(AppContext.BaseDirectory, "runtime-fixtures");

    /// <summary>
    /// xUnit constructs this class anew for each test case, theory rows included, so every case
    /// starts with its own host and no metadata images; Dispose then releases that host.
    /// </summary>
    private readonly HostFixture fixture = new();

    private HotUpdateRuntime Runtime => fixture.Host.Runtime;

    public void Dispose() => fixture.Dispose();

    private static byte[] Fixture(string file) => File.ReadAllBytes(Path.Combine(FixtureFolder, file));

    /// <summary>
    /// Reads the file again on each access, so a test may overwrite the array it got without
    /// changing what a later access returns.
    /// </summary>
    private static byte[] SharedImage => Fixture("RuntimeFixture.Shared.dll");

    private static byte[] LogicImage => Fixture("RuntimeFixture.Logic.dll");

    private static byte[] LogicSymbols => Fixture("RuntimeFixture.Logic.pdb");

    /// <summary>The named image, for the tables below.</summary>
    private static byte[] Image(string name) => name switch
    {
        "shared" => SharedImage,
        "empty" => [],
        "text" => Encoding.UTF8.GetBytes("not an assembly at all, just text that is long enough to look like one"),
        "truncated" => SharedImage[..200],
        "broken metadata" => BreakMetadataSignature(SharedImage),
        "reference assembly" => Fixture("ref/RuntimeFixture.Shared.dll"),
        "engine" => File.ReadAllBytes(typeof(Component).Assembly.Location),
        // In the framework's folder, so the default context can load it, but nothing here has loaded it.
        "unloaded framework assembly" => File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "System.Xml.XPath.XDocument.dll")),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// Produces an image whose PE headers still parse but whose metadata does not, which reaches a
    /// later check than the "text" and "truncated" cases can. The input array is left untouched
    /// because only the copy is changed.
    /// </summary>
    private static byte[] BreakMetadataSignature(byte[] image)
    {
        var copy = image.ToArray();
        int start;
        using (var pe = new PEReader(new MemoryStream(image)))
        {
            // The offset counts from the start of the file, so it can index the raw byte array
            // directly.
            start = pe.PEHeaders.MetadataStartOffset;
        }
        // The metadata root opens with a four-byte signature; zeroing just those bytes invalidates
        // it and leaves the rest of the image as it was.
        copy.AsSpan(start, 4).Clear();
        return copy;
    }

    [Theory]
    [InlineData("shared", MetadataStatus.Accepted)]
    [InlineData("empty", MetadataStatus.NotAnAssemblyImage)]
    [InlineData("text", MetadataStatus.NotAnAssemblyImage)]
    [InlineData("truncated", MetadataStatus.NotAnAssemblyImage)]
    [InlineData("broken metadata", MetadataStatus.NotAnAssemblyImage)]
    [InlineData("reference assembly", MetadataStatus.ReferenceAssembly)]
    [InlineData("engine", MetadataStatus.ProvidedByHost)]
    [InlineData("unloaded framework assembly", MetadataStatus.ProvidedByHost)]
    public void LoadMetadata_AnswersTheStatus_AndKeepsOnlyAcceptedImages(string image, MetadataStatus expected)
    {
        Assert.Equal(expected, Runtime.LoadMetadata(Image(image)));

        // A refused image must leave no name behind, so every status but Accepted expects an empty
        // list.
        Assert.Equal(expected == MetadataStatus.Accepted ? ["RuntimeFixture.Shared"] : Array.Empty<string>(), Runtime.MetadataAssemblies);
    }

    [Fact]
    public void LoadMetadata_SameAssemblyTwice_SecondIsAlreadyLoaded()
    {
        Assert.Equal(MetadataStatus.Accepted, Runtime.LoadMetadata(SharedImage));
        // This passes a second array with the same bytes, so the duplicate has to be recognised by
        // what the image holds and not by the array reference.
        Assert.Equal(MetadataStatus.AlreadyLoaded, Runtime.LoadMetadata(SharedImage));

        Assert.Equal(["RuntimeFixture.Shared"], Runtime.MetadataAssemblies);
    }

    [Fact]
    public void LoadMetadata_CopiesTheImage_SoTheCallersBufferMayBeReused()
    {
        var buffer = SharedImage;
        Runtime.LoadMetadata(buffer);
        // Shared is first needed when Main runs, after this wipe. Had the runtime kept the
        // caller's array, it would find only zeros there and Main could not run.
        buffer.AsSpan().Clear();

        var logic = Runtime.LoadAssembly(LogicImage);
        HotUpdateRuntime.InvokeStatic(logic, "Logic", "Main");

        Assert.Contains("logic main: hello engine", fixture.Log.Infos);
    }

    [Fact]
    public void LoadAssembly_ReferencingAMetadataOnlyAssembly_ResolvesThroughTheImage_InTheLogicsContext()
    {
        Runtime.LoadMetadata(SharedImage);
        var logic = Runtime.LoadAssembly(LogicImage, LogicSymbols);

        HotUpdateRuntime.InvokeStatic(logic, "Logic", "Main");

        Assert.Contains("logic main: hello engine", fixture.Log.Infos);
        // The load context shows where Shared ended up: it must sit beside Logic, outside the
        // default context, or separately loaded copies of the logic could not each have their own.
        var context = AssemblyLoadContext.GetLoadContext(logic)!;
        Assert.NotSame(AssemblyLoadContext.Default, context);
        Assert.Contains(context.Assemblies, a => a.GetName().Name == "RuntimeFixture.Shared");
        Assert.DoesNotContain(AssemblyLoadContext.Default.Assemblies, a => a.GetName().Name?.StartsWith("RuntimeFixture", StringComparison.Ordinal) == true);
        // The engine the logic binds to is the host's own.
        Assert.Same(typeof(Component).Assembly, logic.GetType("LogicSpinner")!.BaseType!.Assembly);
    }

    [Fact]
    public void LoadAssembly_WithoutTheMetadata_LoadsAndRuns_UntilCodeNeedsTheMissingAssembly()
    {
        var logic = Runtime.LoadAssembly(LogicImage);

        // Version touches no type of Shared, so it runs; Main calls Greeting.For, and only that
        // makes the runtime look for the missing assembly.
        Assert.Equal("logic 1", HotUpdateRuntime.InvokeStatic(logic, "Logic", "Version"));
        var error = Assert.Throws<FileNotFoundException>(() => HotUpdateRuntime.InvokeStatic(logic, "Logic", "Main"));
        Assert.Contains("RuntimeFixture.Shared", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows show how the lookup works: "logic" fails because type names are case-sensitive, and
    /// "WithArgument" exists but takes a string, so it does not count as a method callable without
    /// arguments.
    /// </summary>
    [Theory]
    [InlineData("Missing", "Main", typeof(TypeLoadException))]
    [InlineData("logic", "Main", typeof(TypeLoadException))]
    [InlineData("Logic", "Absent", typeof(MissingMethodException))]
    [InlineData("Logic", "WithArgument", typeof(MissingMethodException))]
    [InlineData("Logic", "Fail", typeof(InvalidOperationException))]
    public void InvokeStatic_Failures_SurfaceAsTheirOwnErrors(string type, string method, Type expected)
    {
        var logic = Runtime.LoadAssembly(LogicImage);

        var error = Record.Exception(() => HotUpdateRuntime.InvokeStatic(logic, type, method));

        // IsType wants the exact type, so a TargetInvocationException wrapped around the error by
        // reflection would fail the "Fail" row, and so would no exception at all.
        Assert.IsType(expected, error);
    }

    [Fact]
    public void InvokeStatic_MainThrows_TheErrorIsTheLogicsOwn_WithLinesFromTheSymbols()
    {
        var logic = Runtime.LoadAssembly(LogicImage, LogicSymbols);

        var error = Assert.Throws<InvalidOperationException>(() => HotUpdateRuntime.InvokeStatic(logic, "Logic", "Fail"));

        Assert.Equal("logic failed on purpose", error.Message);
        // File names and line numbers appear in a stack trace only when symbols are available, so
        // this depends on LogicSymbols having been passed to LoadAssembly.
        Assert.Contains("Logic.cs:line", error.StackTrace, StringComparison.Ordinal);
    }

    /// <summary>
    /// The reference assembly and the plain text are both bad images to the loader, whereas the
    /// engine is a valid image that is refused because the host already provides it.
    /// </summary>
    [Theory]
    [InlineData("text", typeof(BadImageFormatException))]
    [InlineData("reference assembly", typeof(BadImageFormatException))]
    [InlineData("engine", typeof(InvalidOperationException))]
    public void LoadAssembly_RefusesImagesItCannotRunApart(string image, Type expected)
    {
        var error = Record.Exception(() => Runtime.LoadAssembly(Image(image)));

        Assert.IsType(expected, error);
    }

    [Fact]
    public void LogicComponent_SharesTheEnginesTypes_RegistersForTemplates_AndRunsEachFrame()
    {
        var logic = Runtime.LoadAssembly(LogicImage);
        var spinnerType = logic.GetType("LogicSpinner")!;

        // The test registers nothing itself, so this succeeds only if LoadAssembly has registered
        // the component types it found.
        Assert.True(ComponentTypes.TryResolve("LogicSpinner", out var registered));
        Assert.Same(spinnerType, registered);
        var spinner = new SceneObject("spinner").AddComponent(spinnerType);
        Assert.IsAssignableFrom<Component>(spinner);
        // LogicSpinner increments before it logs, and its first frame counts too, so three steps
        // give "spin 1" to "spin 3".
        fixture.Step(3);

        Assert.Equal(["spin 1", "spin 2", "spin 3"], fixture.Log.Infos.Where(l => l.StartsWith("spin ", StringComparison.Ordinal)));
        Assert.Empty(fixture.Log.Errors);
    }

    [Fact]
    public void LoadAssembly_Again_MakesAFreshCopy_AndTemplatesResolveTheNewest()
    {
        var first = Runtime.LoadAssembly(LogicImage);
        var second = Runtime.LoadAssembly(LogicImage);

        Assert.NotSame(first, second);
        Assert.NotSame(AssemblyLoadContext.GetLoadContext(first), AssemblyLoadContext.GetLoadContext(second));
        Assert.True(ComponentTypes.TryResolve("LogicSpinner", out var registered));
        // Both copies define LogicSpinner, and the two types are distinct although their names
        // match; the name must now lead to the one loaded last.
        Assert.Same(second.GetType("LogicSpinner"), registered);
    }
}
