using System.Reflection;
using System.Runtime.Loader;

namespace Sablecove.ChildHost;

/// <summary>
/// Runs one public static method of a test assembly in a fresh process, for behaviour that is process-wide:
/// <c>ChildHost &lt;assembly path&gt; &lt;type full name&gt; &lt;method&gt; [args...]</c>. The method takes no
/// parameter, one string per argument, or a string array; a string result is printed to standard output, an int
/// result is the exit code (0 for void), and an error is printed to standard error with exit code 1.
/// </summary>
internal static class Program
{
    private const int UsageExitCode = 2;

    private static int Main(string[] args)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine("usage: ChildHost <assembly path> <type full name> <static method name> [args...]");
            return UsageExitCode;
        }
        try
        {
            var assembly = Load(Path.GetFullPath(args[0]));
            var type = assembly.GetType(args[1], throwOnError: true)!;
            var callArgs = args[3..];
            var method = Find(type, args[2], callArgs.Length, out bool asArray);
            object?[]? parameters = method.GetParameters().Length == 0 ? null
                : asArray ? new object?[] { callArgs }
                : callArgs;
            object? result;
            try
            {
                result = method.Invoke(null, parameters);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                Console.Error.WriteLine(ex.InnerException);
                return 1;
            }
            switch (result)
            {
                case string text:
                    Console.Out.Write(text);
                    return 0;
                case int code:
                    return code;
                default:
                    return 0;
            }
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine(ex);
            return 1;
        }
        finally
        {
            Console.Out.Flush();
        }
    }

    /// <summary>Loads the assembly into the default context, resolving its dependencies through its own deps file.</summary>
    private static Assembly Load(string path)
    {
        var resolver = new AssemblyDependencyResolver(path);
        var folder = Path.GetDirectoryName(path)!;
        AssemblyLoadContext.Default.Resolving += (context, name) =>
        {
            var found = resolver.ResolveAssemblyToPath(name);
            if (found is null)
            {
                var beside = Path.Combine(folder, name.Name + ".dll");
                found = File.Exists(beside) ? beside : null;
            }
            return found is null ? null : context.LoadFromAssemblyPath(found);
        };
        AssemblyLoadContext.Default.ResolvingUnmanagedDll += (_, name) =>
        {
            var found = resolver.ResolveUnmanagedDllToPath(name);
            return found is null ? IntPtr.Zero : System.Runtime.InteropServices.NativeLibrary.Load(found);
        };
        return AssemblyLoadContext.Default.LoadFromAssemblyPath(path);
    }

    private static MethodInfo Find(Type type, string name, int argCount, out bool asArray)
    {
        asArray = false;
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (m.Name != name || !ReturnsSupported(m.ReturnType))
            {
                continue;
            }
            var ps = m.GetParameters();
            if (ps.Length == 1 && ps[0].ParameterType == typeof(string[]))
            {
                asArray = true;
                return m;
            }
            if (ps.Length == argCount && ps.All(p => p.ParameterType == typeof(string)))
            {
                return m;
            }
        }
        throw new MissingMethodException(
            $"{type.FullName} has no public static method '{name}' taking {argCount} string argument(s) (or a string array) and returning void, int or string");
    }

    private static bool ReturnsSupported(Type type) => type == typeof(void) || type == typeof(int) || type == typeof(string);
}
