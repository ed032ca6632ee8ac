using System.CommandLine;

namespace Sablecove.Tools;

internal static class KeysCommand
{
    public static Command Create()
    {
        var command = new Command("keys", "not built yet");
        command.SetAction(_ =>
        {
            Console.Error.WriteLine("keys: not built yet");
            return 1;
        });
        return command;
    }
}
