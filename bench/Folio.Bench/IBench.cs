namespace Folio.Bench;

using System.CommandLine;

/// <summary>One named benchmark of <c>./folio bench NAME [OPTIONS]</c>. It prints its figures as
/// <c>name: value unit</c> lines, each followed by its goal where it has one, and returns the exit code.</summary>
public interface IBench
{
    string Name { get; }

    /// <summary>What it measures, in one line of the list <c>./folio bench</c> prints.</summary>
    string Summary { get; }

    /// <summary>The options and arguments it takes; the command line is checked against them before
    /// <see cref="Run"/>, so a misspelt option or a bad value stops the run with a message.</summary>
    IReadOnlyList<Symbol> Options => [];

    int Run(ParseResult parse);
}
