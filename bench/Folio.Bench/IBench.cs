namespace Folio.Bench;

/// <summary>One named benchmark of <c>./folio bench NAME</c>. It prints its figures as
/// <c>name: value unit</c> lines, each followed by its goal where it has one, and returns the exit code.</summary>
public interface IBench
{
    string Name { get; }

    int Run(string[] args);
}
