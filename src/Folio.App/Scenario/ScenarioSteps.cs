/*
 * Maps the "do" names of scenario files to step constructors and builds steps with them. Find
 * scans the assembly by reflection on first use, and the resulting table is kept for later calls.
 * ScenarioFile.Load calls Create once per step.
 */
namespace Folio.App.Scenario;

using System.Reflection;

/// <summary>
/// The kinds of scenario step, by their "do" name: every <see cref="ScenarioStep"/> class of this program
/// marked <see cref="ScenarioStepAttribute"/>. Names reach only these classes; a file cannot name any other type.
/// </summary>
public static class ScenarioSteps
{
    private static readonly Lazy<Dictionary<string, ConstructorInfo>> Kinds = new(Find);

    public static IEnumerable<string> Names => Kinds.Value.Keys.Order();

    public static ScenarioStep Create(StepArgs args)
    {
        if (!Kinds.Value.TryGetValue(args.Kind, out var ctor))
            throw new ScenarioFileException($"step {args.Number}: there is no step \"{args.Kind}\" (known: {string.Join(", ", Names)})");
        try
        {
            var step = (ScenarioStep)ctor.Invoke([args]);
            // Must follow the constructor, whose reads through StepArgs record the known fields;
            // run earlier, it would reject every field but "do".
            args.CheckAllRead();
            return step;
        }
        catch (TargetInvocationException e) when (e.InnerException is ScenarioFileException inner)
        {
            // Reflection wraps what a constructor throws; unwrapping lets callers catch
            // ScenarioFileException.
            throw inner;
        }
    }

    private static Dictionary<string, ConstructorInfo> Find()
    {
        var kinds = new Dictionary<string, ConstructorInfo>(StringComparer.Ordinal);
        foreach (var type in typeof(ScenarioSteps).Assembly.GetTypes())
        {
            // Unmarked or abstract classes are skipped, but a marked one without the right
            // constructor, or with a name already taken, throws.
            if (type.IsAbstract || !typeof(ScenarioStep).IsAssignableFrom(type)) continue;
            var mark = type.GetCustomAttribute<ScenarioStepAttribute>();
            if (mark is null) continue;
            var ctor = type.GetConstructor([typeof(StepArgs)])
                ?? throw new InvalidOperationException($"scenario step {type.Name} needs a public constructor taking StepArgs");
            if (!kinds.TryAdd(mark.Name, ctor)) throw new InvalidOperationException($"two scenario steps are called \"{mark.Name}\"");
        }
        return kinds;
    }
}
