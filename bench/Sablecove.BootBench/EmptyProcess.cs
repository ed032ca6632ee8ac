using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Sablecove.BootBench;

/// <summary>
/// The floor of any .NET process's start: an assembly whose Main only returns 0, written here, run by the dotnet host
/// on the shared runtime (`dotnet Empty.dll`), timed from its start to its exit.
/// </summary>
internal static class EmptyProcess
{
    /// <summary>Writes Empty.dll and its runtimeconfig.json into <paramref name="folder"/>; returns the assembly's path.</summary>
    public static string Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var assembly = new PersistedAssemblyBuilder(new AssemblyName("Empty"), typeof(object).Assembly);
        var type = assembly.DefineDynamicModule("Empty").DefineType("Program", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        var main = type.DefineMethod("Main", MethodAttributes.Public | MethodAttributes.Static, typeof(int), Type.EmptyTypes);
        var il = main.GetILGenerator();
        il.Emit(OpCodes.Ldc_I4_0);
        il.Emit(OpCodes.Ret);
        type.CreateType();
        var metadata = assembly.GenerateMetadata(out var code, out var data);
        var pe = new ManagedPEBuilder(PEHeaderBuilder.CreateExecutableHeader(), new MetadataRootBuilder(metadata), code, data,
            entryPoint: MetadataTokens.MethodDefinitionHandle(main.MetadataToken));
        var blob = new BlobBuilder();
        pe.Serialize(blob);
        var path = Path.Combine(folder, "Empty.dll");
        File.WriteAllBytes(path, blob.ToArray());
        File.WriteAllText(Path.Combine(folder, "Empty.runtimeconfig.json"),
            $"{{ \"runtimeOptions\": {{ \"tfm\": \"net{Environment.Version.Major}.0\", \"framework\": {{ \"name\": \"Microsoft.NETCore.App\", \"version\": \"{Environment.Version.Major}.0.0\" }} }} }}");
        return path;
    }
}
