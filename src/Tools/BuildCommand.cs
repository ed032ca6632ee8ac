/*
 * Runs the build command: the parsed options go to Run, which loads settings, checks the package
 * place, builds the bundles and prints a summary. ContentBuilder does the building and hands back
 * the list of built bundles, which the summary and the package both use. The package comes last
 * because PackageWriter reads the finished files back from the output folder. Whether standard
 * output is redirected decides both how progress is shown and how the summary is printed.
 */
using System.CommandLine;
using System.Globalization;
using Sablecove.Engine;
using Sablecove.Tools.Build;
using Spectre.Console;

namespace Sablecove.Tools;

/// <summary><c>build CONTENT --out SERVER_FOLDER [--package FILE] [--settings FILE]</c>: bundles, manifests, the version list and the app package.</summary>
internal static class BuildCommand
{
    public static Command Create()
    {
        var contentArg = new Argument<string>("CONTENT") { Description = "the content folder (with its bundle map, " + BundleMap.FileName + ")" };
        var outOption = new Option<string>("--out") { Description = "the resource-server folder to write", Required = true, HelpName = "SERVER_FOLDER" };
        var packageOption = new Option<string?>("--package") { Description = "also write the app package (a zip of the packaged bundles and the build settings) to FILE", HelpName = "FILE" };
        var settingsOption = new Option<string?>("--settings")
        {
            Description = $"settings file with {BundleKey.SettingName} and {BundleSigner.SigningKeySetting} (the environment's {AppSettings.EnvironmentPrefix}<NAME> wins)",
            HelpName = "FILE",
        };
        var command = new Command("build", "Build the bundles, manifests and version list of a content folder into a resource-server folder.")
        {
            contentArg,
            outOption,
            packageOption,
            settingsOption,
        };
        // CONTENT and --out are mandatory, so the parser reports a missing one before this action
        // runs. Run takes the settings file before the package path.
        command.SetAction(parse => Run(parse.GetValue(contentArg)!, parse.GetValue(outOption)!, parse.GetValue(settingsOption), parse.GetValue(packageOption)));
        return command;
    }

    /// <summary>
    /// Gives 0 on success. The three expected exception types become one line on standard error and
    /// the failure code; others pass through to the caller.
    /// </summary>
    internal static int Run(string content, string output, string? settingsFile, string? package = null)
    {
        try
        {
            var settings = Settings(settingsFile);
            if (package is not null)
            {
                // Refuses an unusable package path before the build does its work; Write makes the
                // same check again later.
                PackageWriter.CheckPlace(package);
            }
            var builder = new ContentBuilder(content, output, settings);
            var results = Console.IsOutputRedirected ? BuildPlain(builder) : BuildWithProgress(builder);
            Summary(results, output);
            if (package is not null)
            {
                PackageWriter.Write(output, results, package, settings);
                Console.Out.WriteLine("app package: " + Path.GetFullPath(package));
            }
            return 0;
        }
        catch (Exception ex) when (ex is BuildException or SettingMissingException or InvalidDataException)
        {
            Console.Error.WriteLine("build: " + ex.Message);
            return Program.Failure;
        }
    }

    /// <summary>
    /// Without a file name the settings start from AppSettings' own defaults; a named file has to
    /// exist, or the build stops.
    /// </summary>
    internal static AppSettings Settings(string? settingsFile)
    {
        if (settingsFile is null)
        {
            return new AppSettings();
        }
        if (!File.Exists(settingsFile))
        {
            // File.Exists is also false for a folder, so the second test picks the wording that
            // fits.
            throw new BuildException($"settings file '{settingsFile}' " + (Directory.Exists(settingsFile) ? "is a folder, not a file" : "not found"));
        }
        return AppSettings.FromFile(settingsFile);
    }

    private static IReadOnlyList<BuiltBundle> BuildPlain(ContentBuilder builder) =>
        builder.Build(p => Console.Out.WriteLine($"[{p.Done}/{p.Total}] {p.Bundle}"));

    private static IReadOnlyList<BuiltBundle> BuildWithProgress(ContentBuilder builder)
    {
        // Start takes a callback without a result here, so the list leaves it through this
        // captured variable.
        IReadOnlyList<BuiltBundle> results = Array.Empty<BuiltBundle>();
        AnsiConsole.Progress().AutoClear(true).Start(ctx =>
        {
            var task = ctx.AddTask("building bundles");
            results = builder.Build(p =>
            {
                // The total is known only from the builder's reports. It is set before the value
                // because a new task has a maximum of 100.
                task.MaxValue = p.Total;
                task.Value = p.Done;
                // Descriptions are parsed as markup, so a square bracket in a bundle name has to
                // be escaped.
                task.Description = "built " + Markup.Escape(p.Bundle);
            });
        });
        return results;
    }

    private static void Summary(IReadOnlyList<BuiltBundle> results, string output)
    {
        var table = new Table().AddColumns("bundle", "kind", "entries", "bytes", "signed", "hash", "written");
        foreach (var r in results)
        {
            // Only the first 8 characters of the hash are shown, so every hash must have at least
            // that many.
            table.AddRow(Markup.Escape(r.Name), Markup.Escape(r.Kind), r.Entries.ToString(CultureInfo.InvariantCulture),
                r.Bytes.ToString("N0", CultureInfo.InvariantCulture), r.Signed ? "yes" : "no", r.Hash[..8], r.Changed ? "yes" : "unchanged");
        }
        table.AddRow("[bold]total[/]", "", results.Sum(r => r.Entries).ToString(CultureInfo.InvariantCulture),
            results.Sum(r => r.Bytes).ToString("N0", CultureInfo.InvariantCulture), results.Count(r => r.Signed).ToString(CultureInfo.InvariantCulture), "", "");
        // Redirected output gets tab-separated lines with ungrouped, culture-independent numbers
        // instead of the drawn table.
        if (Console.IsOutputRedirected)
        {
            foreach (var r in results)
            {
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{r.Name}\tkind {r.Kind}\t{r.Entries} entries\t{r.Bytes} bytes\t{(r.Signed ? "signed" : "unsigned")}\t{(r.Changed ? "written" : "unchanged")}"));
            }
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"built {results.Count} bundles, {results.Sum(r => r.Bytes)} bytes, {results.Count(r => r.Signed)} signed, into {output}"));
            return;
        }
        AnsiConsole.Write(table);
        AnsiConsole.MarkupLine($"built {results.Count} bundles into [bold]{Markup.Escape(output)}[/]");
    }
}
