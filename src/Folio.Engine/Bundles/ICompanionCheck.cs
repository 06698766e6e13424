namespace Folio.Engine.Bundles;

/// <summary>
/// A component that works only beside others (on its object, or on an object a setting names) and can
/// say which of them are missing. The bundle check warns of each one, naming the object; the component
/// itself decides what its calls do without them. Called on dormant templates too (no creation call has
/// run), so it reads settings and the tree only.
/// </summary>
public interface ICompanionCheck
{
    /// <summary>One text for each missing companion, saying what is missing and what for; none when all are
    /// there.</summary>
    IEnumerable<string> MissingCompanions();
}
