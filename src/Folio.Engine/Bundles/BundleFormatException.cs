namespace Folio.Engine.Bundles;

/// <summary>A bundle that cannot be loaded: damaged, over a bound, or inconsistent. The message names the
/// bundle, and the entry, asset, object or setting at fault.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message, Exception? inner = null) : base(message, inner) { }
}
