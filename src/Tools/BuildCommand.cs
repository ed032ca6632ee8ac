using System.CommandLine;

namespace Sablecove.Tools;

internal static class BuildCommand
{
    public static Command Create()
    {
        var command = new Command("build", "not built yet");
        command.SetAction(_ =>
        {
            Console.Error.WriteLine("build: not built yet");
            return 1;
        });
        return command;
    }
}
