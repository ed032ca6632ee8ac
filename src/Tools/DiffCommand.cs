/*
 * Runs the diff command: Create binds the options, and Run has UpdateDiff compare the two built
 * folders and prints the result as JSON or text. It prints only after the comparison has finished,
 * so a comparison that fails leaves standard output empty.
 */
using System.CommandLine;
using Sablecove.Tools.Inspect;

namespace Sablecove.Tools;

/// <summary><c>diff OLD NEW [--fresh-install] [--json]</c>: what an update from one built folder to another downloads.</summary>
internal static class DiffCommand
{
    /// <summary>
    /// The two folders are positional, so their order sets the direction of the update: the first
    /// is what devices hold, the second what they move to.
    /// </summary>
    public static Command Create()
    {
        var oldArg = new Argument<string>("old") { Description = "the built folder the devices hold now" };
        var newArg = new Argument<string>("new") { Description = "the built folder to publish" };
        var freshOption = new Option<bool>("--fresh-install")
        {
            Description = "devices fresh from OLD's app package, holding only its packaged bundles (kind 1); by default they hold every bundle of OLD",
        };
        var jsonOption = new Option<bool>("--json") { Description = "print JSON for scripts instead of tables" };
        var command = new Command("diff", "Show what an update from OLD to NEW downloads: bundles changed, added and removed, bytes per kind and the total the loading screen shows, and the code bundles that change.")
        {
            oldArg,
            newArg,
            freshOption,
            jsonOption,
        };
        command.SetAction(parse => Run(parse.GetValue(oldArg)!, parse.GetValue(newArg)!, parse.GetValue(freshOption), parse.GetValue(jsonOption)));
        return command;
    }

    /// <summary>
    /// Gives 0 when the comparison works, however many bundles differ, and 1 on an
    /// InspectException; other exceptions pass through.
    /// </summary>
    internal static int Run(string oldFolder, string newFolder, bool freshInstall, bool json)
    {
        try
        {
            var diff = UpdateDiff.Compute(oldFolder, newFolder, freshInstall);
            if (json)
            {
                // The JSON arrives as UTF-8 bytes and is decoded, so the console writer applies
                // its own encoding.
                Console.Out.Write(System.Text.Encoding.UTF8.GetString(InspectOutput.Json(w => InspectOutput.WriteJson(w, diff))));
            }
            else
            {
                InspectOutput.Text(diff).WriteTo(Console.Out);
            }
            return 0;
        }
        catch (InspectException ex)
        {
            Console.Error.WriteLine("diff: " + ex.Message);
            return 1;
        }
    }
}
