namespace Folio.App.Commands;

using System.CommandLine;

/// <summary>The program's commands, in the order the help lists them.</summary>
internal static class CommandSet
{
    public static IEnumerable<Command> All() =>
    [
        RunCommand.Create(),
        ServeCommand.Create(ShardsCommand.WithShards(new PagesCommand.ServeExtension())),
        BundleCommand.Create(Host.AppComponents.CreateRegistry),
        PagesCommand.Create(),
        StudioCommand.Create(Host.AppComponents.CreateRegistry),
    ];
}
