/*
 * Defines the inspect command and runs it: parsed arguments go from the command's action to the
 * runner, which first resolves the optional bundle key, then inspects the path, and last prints
 * JSON or text. Expected failures become one line on standard error and exit code 1. The settings
 * option and the key lookup are internal, so other commands in the assembly can share them.
 */
using System.CommandLine;
using Sablecove.Engine;
using Sablecove.Tools.Build;
using Sablecove.Tools.Inspect;

namespace Sablecove.Tools;

/// <summary><c>inspect FOLDER|BUNDLE [--json] [--settings FILE]</c>: what a built folder or one bundle holds.</summary>
internal static class InspectCommand
{
    public static Command Create()
    {
        var pathArg = new Argument<string>("path") { Description = "a built resource-server folder (with version.txt), or one bundle file" };
        var jsonOption = new Option<bool>("--json") { Description = "print JSON for scripts instead of tables" };
        var settingsOption = SettingsOption();
        var command = new Command("inspect", "Show each bundle's kind, size, entries, dependencies and dependents, the assets in more than one bundle, the longest dependency chain and the largest entries.")
        {
            pathArg,
            jsonOption,
            settingsOption,
        };
        // The returned int becomes the command's exit code. The path is a required argument, so a
        // parse without it reports an error before this action runs.
        command.SetAction(parse => Run(parse.GetValue(pathArg)!, parse.GetValue(jsonOption), parse.GetValue(settingsOption)));
        return command;
    }

    /// <summary>The settings option of the reading commands: only the bundle key is read from it.</summary>
    internal static Option<string?> SettingsOption() => new("--settings")
    {
        Description = $"settings file with {BundleKey.SettingName}, which reading entries needs (the environment's {AppSettings.EnvironmentPrefix}{BundleKey.SettingName} wins); without it the manifests are shown",
    };

    internal static int Run(string path, bool json, string? settingsFile)
    {
        try
        {
            // The key is resolved before the path is read, so a malformed key fails even when only
            // manifests would be needed.
            var inspection = Inspector.Inspect(path, Key(settingsFile));
            if (json)
            {
                Console.Out.Write(System.Text.Encoding.UTF8.GetString(InspectOutput.Json(w => InspectOutput.WriteJson(w, inspection))));
            }
            else
            {
                // Pass Console.Out itself: WriteTo compares references, and a wrapper would get
                // tab-separated lines even on a terminal.
                InspectOutput.Text(inspection).WriteTo(Console.Out);
            }
            return 0;
        }
        catch (Exception ex) when (ex is InspectException or BuildException)
        {
            Console.Error.WriteLine("inspect: " + ex.Message);
            return 1;
        }
    }

    /// <summary>The bundle key from the settings, or null when none is set; a key of the wrong form fails without showing it.</summary>
    internal static BundleKey? Key(string? settingsFile)
    {
        var text = BuildCommand.Settings(settingsFile).Get(BundleKey.SettingName);
        // An empty setting counts as unset, giving null instead of a format error.
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        try
        {
            return BundleKey.FromText(text);
        }
        catch (ArgumentException)
        {
            // Rethrown as InspectException because the filter in Run lets an ArgumentException
            // through.
            throw new InspectException($"setting '{BundleKey.SettingName}' must be 16 lowercase hexadecimal characters");
        }
    }
}
