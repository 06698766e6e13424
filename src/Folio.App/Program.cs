using System.CommandLine;
using Folio.App.Commands;

// Folio's command line. Each command lives in its own file under Commands/.
var root = new RootCommand("Folio: printed pages brought to life on the desktop.");
foreach (var command in CommandSet.All()) root.Subcommands.Add(command);
return root.Parse(args).Invoke();
