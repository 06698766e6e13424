using System.Reflection;
using Folio.Bench;

// ./folio bench NAME [ARGS]: runs one benchmark, which prints "name: value unit" lines.
var benches = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsAbstract)
    .Select(t => (IBench)Activator.CreateInstance(t)!)
    .ToDictionary(b => b.Name, StringComparer.OrdinalIgnoreCase);

if (args.Length == 0 || !benches.TryGetValue(args[0], out var bench))
{
    Console.Error.WriteLine($"usage: ./folio bench NAME, where NAME is one of: {string.Join(", ", benches.Keys.Order())}");
    return 2;
}
return bench.Run(args[1..]);
