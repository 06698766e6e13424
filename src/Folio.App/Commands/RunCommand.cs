namespace Folio.App.Commands;

using System.CommandLine;

/// <summary><c>folio run</c>: opens the window on the app's first scene, or plays a scenario.</summary>
internal static class RunCommand
{
    public static Command Create()
    {
        var command = new Command("run", "Open the window on the built-in sample content.");
        command.SetAction(_ =>
        {
            Console.Error.WriteLine("folio run: the desktop host is not built yet");
            return 1;
        });
        return command;
    }
}
