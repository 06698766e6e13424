using System.CommandLine;
using System.Reflection;
using Folio.Bench;

// ./folio bench NAME [OPTIONS]: runs one benchmark, which prints "name: value unit" lines; with no name,
// lists them. A name or an option that is not there stops with a message (exit code 2), never a default.
var benches = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IBench)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

var root = new RootCommand("Folio's benchmarks: each prints its figures as \"name: value unit\" lines.");
foreach (var bench in benches)
{
    var command = new Command(bench.Name, bench.Summary);
    foreach (var symbol in bench.Options)
    {
        if (symbol is Option option) command.Options.Add(option);
        else command.Arguments.Add((Argument)symbol);
    }
    command.SetAction(bench.Run);
    root.Subcommands.Add(command);
}
root.SetAction(_ => List(Console.Out));

var parse = root.Parse(args);
if (parse.Errors.Count == 0) return parse.Invoke();
if (parse.CommandResult.Command == root)
{
    Console.Error.WriteLine(args.Length > 0 && !args[0].StartsWith('-')
        ? $"folio bench: there is no benchmark '{args[0]}'"
        : $"folio bench: {parse.Errors[0].Message}");
    List(Console.Error);
    return 2;
}
foreach (var error in parse.Errors)
    Console.Error.WriteLine($"folio bench {parse.CommandResult.Command.Name}: {error.Message}");
Console.Error.WriteLine($"(./folio bench {parse.CommandResult.Command.Name} --help lists its options)");
return 2;

int List(TextWriter to)
{
    to.WriteLine("./folio bench NAME [OPTIONS] runs one of these (NAME --help lists its options):");
    var width = benches.Max(b => b.Name.Length);
    foreach (var bench in benches) to.WriteLine($"  {bench.Name.PadRight(width)}  {bench.Summary}");
    return 0;
}
