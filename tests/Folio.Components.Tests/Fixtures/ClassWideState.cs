namespace Folio.Components.Tests.Fixtures;

/// <summary>Tests that touch the components' class-wide fields (<c>URLtoGet</c>, <c>sharedInstance</c>,
/// the content clock) run one after another in this collection.</summary>
[CollectionDefinition(Name)]
public sealed class ClassWideState : ICollectionFixture<ContentServer>
{
    public const string Name = "class-wide component state";
}
