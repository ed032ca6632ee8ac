using System.CommandLine;

namespace Sablecove.Tools;

internal static class ServeCommand
{
    public static Command Create()
    {
        var command = new Command("serve", "not built yet");
        command.SetAction(_ =>
        {
            Console.Error.WriteLine("serve: not built yet");
            return 1;
        });
        return command;
    }
}
