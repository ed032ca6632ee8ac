/*
 * Turns a built folder into one HTML page, optionally with what an update from an older build
 * downloads. Create maps the command line to Run, which inspects the folder, computes the update
 * if asked, renders the page in memory and only then touches the disk. The page goes to a
 * temporary file that is moved over the target. InspectException and BuildException from these
 * steps become one line on standard error and exit code 1.
 */
using System.CommandLine;
using System.Text;
using Sablecove.Tools.Build;
using Sablecove.Tools.Inspect;

namespace Sablecove.Tools;

/// <summary><c>report FOLDER --html FILE [--against OLD] [--fresh-install] [--settings FILE]</c>: a self-contained page of a built folder.</summary>
internal static class ReportCommand
{
    public static Command Create()
    {
        var folderArg = new Argument<string>("folder") { Description = "the built resource-server folder" };
        var htmlOption = new Option<string>("--html") { Description = "the page to write (one self-contained file: no network needed to view it)", Required = true };
        var againstOption = new Option<string?>("--against") { Description = "an older built folder: the page shows what an update from it downloads" };
        var freshOption = new Option<bool>("--fresh-install") { Description = "with --against: devices fresh from the older app package (see diff)" };
        var settingsOption = InspectCommand.SettingsOption();
        var command = new Command("report", "Write one HTML page of a built folder: a treemap of bundle sizes by kind, the dependency graph, the assets in more than one bundle and, with --against, the update.")
        {
            folderArg,
            htmlOption,
            againstOption,
            freshOption,
            settingsOption,
        };
        // The folder and --html are required, so both are present once Program has let the command
        // line through; --against and --settings may be null.
        command.SetAction(parse => Run(parse.GetValue(folderArg)!, parse.GetValue(htmlOption)!, parse.GetValue(againstOption), parse.GetValue(freshOption), parse.GetValue(settingsOption)));
        return command;
    }

    internal static int Run(string folder, string html, string? against, bool freshInstall, string? settingsFile)
    {
        try
        {
            var inspection = Inspector.Folder(folder, InspectCommand.Key(settingsFile));
            // Without --against there is no update, and freshInstall is not looked at.
            var update = against is null ? null : UpdateDiff.Compute(against, folder, freshInstall);
            var page = Encoding.UTF8.GetBytes(HtmlReport.Render(inspection, update));
            var target = Path.GetFullPath(html);
            // Checked before the temporary file is written, so naming a folder gets a clear
            // message and leaves no .part file beside it.
            if (Directory.Exists(target))
            {
                throw new InspectException($"--html '{html}' is a folder: name a file");
            }
            // Kept in the target's own folder so the move is a plain rename: report.html is
            // written as report.html.part, and an older report stays whole until the new one is
            // complete.
            var temp = target + ".part";
            try
            {
                File.WriteAllBytes(temp, page);
                File.Move(temp, target, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                File.Delete(temp);
                // Wrapped because the outer catch does not take an IOException or
                // UnauthorizedAccessException; as an InspectException it ends in the one-line
                // error.
                throw new InspectException($"cannot write '{html}': {ex.Message}");
            }
            // With 12 bundles and 3 to download the brackets read "12 bundles, an update of 3
            // bundles"; without --against only the first part appears.
            Console.Out.WriteLine($"report: {target} ({inspection.Bundles.Count} bundles{(update is null ? "" : $", an update of {update.Downloads.Count} bundles")})");
            return 0;
        }
        catch (Exception ex) when (ex is InspectException or BuildException)
        {
            Console.Error.WriteLine("report: " + ex.Message);
            return 1;
        }
    }
}
