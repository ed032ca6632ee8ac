/*
 * Creates an ECDSA key pair for signing bundles and leaves it as two text files in a chosen
 * folder. Create describes the command line, and its action passes the folder to Run, which
 * returns the exit code. Run refuses a folder that holds either file, then writes the private key
 * through WritePrivate, then the public key, and prints how to configure both. File errors end as
 * one line on standard error and exit code 1.
 */
using System.CommandLine;
using Sablecove.Engine;
using Sablecove.Tools.Build;

namespace Sablecove.Tools;

/// <summary><c>keys --out FOLDER</c>: a new signing key pair; the private key file is readable by its owner only.</summary>
internal static class KeysCommand
{
    public const string PrivateKeyFile = "bundle-signing.key";
    public const string PublicKeyFile = "bundle-verify.pub";

    public static Command Create()
    {
        var outOption = new Option<string>("--out") { Description = "folder for the key files (keep it out of the repository)", Required = true, HelpName = "FOLDER" };
        var command = new Command("keys", "Make an ECDSA P-256 key pair for signing bundles.") { outOption };
        // The null-forgiving mark holds because --out is required: Program refuses a command line
        // without it before this action runs.
        command.SetAction(parse => Run(parse.GetValue(outOption)!));
        return command;
    }

    internal static int Run(string folder)
    {
        var privatePath = Path.Combine(folder, PrivateKeyFile);
        var publicPath = Path.Combine(folder, PublicKeyFile);
        // One of the two files is enough to refuse. With only bundle-verify.pub present, the run
        // ends with 1 and writes nothing; without this check WriteAllText would replace that
        // public key.
        if (File.Exists(privatePath) || File.Exists(publicPath))
        {
            Console.Error.WriteLine($"keys: '{folder}' already holds a key pair; move it away or choose another folder");
            return Program.Failure;
        }
        try
        {
            Directory.CreateDirectory(folder);
            var (privateKey, publicKey) = BundleSigner.CreateKeyPair();
            // The final newline does not reach the setting, since the shell's $(cat ...) in the
            // printed example strips it.
            WritePrivate(privatePath, privateKey + "\n");
            File.WriteAllText(publicPath, publicKey + "\n");
            Console.Out.WriteLine($"private key: {privatePath} (readable by you only; never commit it)");
            Console.Out.WriteLine($"public key:  {publicPath}");
            Console.Out.WriteLine();
            Console.Out.WriteLine($"the app's setting {BundleSigning.VerifyKeySetting}:");
            Console.Out.WriteLine(publicKey);
            Console.Out.WriteLine();
            Console.Out.WriteLine($"to sign bundles, set {BundleSigner.SigningKeySetting} for the build, e.g.:");
            Console.Out.WriteLine($"  export {AppSettings.EnvironmentPrefix}{BundleSigner.SigningKeySetting}=\"$(cat '{privatePath}')\"");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"keys: cannot write to '{folder}': {ex.Message}");
            return Program.Failure;
        }
    }

    /// <summary>Creates the file with owner-only permissions before any key byte is written.</summary>
    private static void WritePrivate(string path, string text)
    {
        // CreateNew fails with an IOException if the file appeared after Run's check, so an
        // existing key is not overwritten; Run reports it and returns 1.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using var stream = new FileStream(path, options);
        using var writer = new StreamWriter(stream);
        writer.Write(text);
        // Order matters: this empties the writer's buffer into the stream, and only then can the
        // stream's flush push the bytes to disk.
        writer.Flush();
        stream.Flush(flushToDisk: true);
        if (!OperatingSystem.IsWindows())
        {
            // The mode given at creation is narrowed by the process's umask; this sets exactly
            // 0600. With umask 0200 the file starts as 0400 and becomes 0600 here.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }
}
