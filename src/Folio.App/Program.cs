using System.CommandLine;
using Folio.App.Commands;

// Folio's command line. Each command lives in its own file under Commands/.
var root = new RootCommand("Folio: printed pages brought to life on the desktop.");
foreach (var command in CommandSet.All()) root.Subcommands.Add(command);
var parse = root.Parse(args);
if (parse.Errors.Count > 0 && !args.Any(a => a is "-h" or "--help" or "-?"))
{
    // the reason in a line each, and where the options are listed, rather than the whole help
    foreach (var error in parse.Errors) Console.Error.WriteLine($"folio: {ErrorText.Clean(error.Message)}");
    Console.Error.WriteLine($"('{parse.CommandResult.Command.Name} --help' lists the arguments and options)");
    return 1;
}
return parse.Invoke();
