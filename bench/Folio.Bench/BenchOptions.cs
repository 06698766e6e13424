namespace Folio.Bench;

using System.CommandLine;
using System.Globalization;

/// <summary>Options and arguments of the benchmarks, whose bad values are refused with a message that
/// names the option and the value.</summary>
public static class BenchOptions
{
    /// <summary><c>--name N</c>: a whole number of at least <paramref name="least"/>, <paramref name="fallback"/>
    /// when not given.</summary>
    public static Option<int> Whole(string name, int fallback, string description, int least = 1) => new(name)
    {
        Description = description,
        DefaultValueFactory = _ => fallback,
        CustomParser = r => Parse(r.Tokens.Single().Value, name, least, e => r.AddError(e)),
    };

    /// <summary>A positional whole number of at least <paramref name="least"/>, <paramref name="fallback"/> when
    /// not given.</summary>
    public static Argument<int> WholeArgument(string name, int fallback, string description, int least = 1) => new(name)
    {
        Description = description,
        Arity = ArgumentArity.ZeroOrOne,
        DefaultValueFactory = _ => fallback,
        CustomParser = r => Parse(r.Tokens.Single().Value, name, least, e => r.AddError(e)),
    };

    /// <summary>Any number of positional whole numbers, each at least <paramref name="least"/>.</summary>
    public static Argument<int[]> WholeList(string name, string description, int least = 1) => new(name)
    {
        Description = description,
        Arity = ArgumentArity.ZeroOrMore,
        CustomParser = r => r.Tokens.Select(t => Parse(t.Value, name, least, e => r.AddError(e))).ToArray(),
    };

    public static Option<bool> Flag(string name, string description) => new(name) { Description = description };

    private static int Parse(string text, string name, int least, Action<string> error)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= least)
            return value;
        error($"{name} must be a whole number of at least {least}, not '{text}'");
        return least;
    }
}
