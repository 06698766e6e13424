namespace Folio.App.Tests.Host;

/// <summary>Tests that open a window in this test process take turns: raylib has one window a process and
/// is not thread-safe, so two opened side by side break each other.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "this process's window";
}
