namespace Folio.Platform.Tests.Web;

/// <summary>Tests on the real headless browser run on their own, after the others: starting it takes the
/// processor for a moment, which the tests with tight answer times beside them would feel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BrowserCollection
{
    public const string Name = "the headless browser";
}
