namespace Folio.Platform.Device;

using Folio.Engine;

/// <summary>
/// Runtime permissions: the user grants or refuses each named permission once, in a dialog over the app
/// the first time it is requested, and the answer holds for the rest of the run. A scenario (or a test)
/// answers with <see cref="Answer"/> instead, which also closes a dialog waiting for it. Nothing is stored
/// between runs. One per world, found with <see cref="Of"/>. Main thread only.
/// </summary>
public sealed class Permissions
{
    public const string WriteExternalStorage = "android.permission.WRITE_EXTERNAL_STORAGE";
    public const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";
    public const string Allow = "Allow";
    public const string Deny = "Deny";

    private readonly World _world;
    private readonly Dictionary<string, bool> _answers = new(StringComparer.Ordinal);

    internal Permissions(World world) => _world = world;

    public static Permissions Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Get(static w => new Permissions(w));
    }

    /// <summary>Raised on the main thread with each answer (name, granted).</summary>
    public event Action<string, bool>? Answered;

    /// <summary>True when the user granted <paramref name="name"/> in this run.</summary>
    public bool HasUserAuthorizedPermission(string name) => _answers.TryGetValue(name, out var granted) && granted;

    /// <summary>True once <paramref name="name"/> was answered either way.</summary>
    public bool WasAnswered(string name) => _answers.ContainsKey(name);

    /// <summary>Asks the user for <paramref name="name"/> unless this run already has an answer; the answer comes
    /// later (<see cref="Answered"/>), when the user picks "Allow" or "Deny".</summary>
    public void RequestUserPermission(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (_answers.ContainsKey(name)) return;
        var (title, message) = Describe(name);
        DeviceDialogs.Of(_world).Open(new DeviceDialog(DialogKey(name), title, message,
        [
            new DialogChoice(Allow, () => Record(name, true)),
            new DialogChoice(Deny, () => Record(name, false)),
        ]));
    }

    /// <summary>Answers <paramref name="name"/> as the user would, without the dialog (closing one that
    /// waits).</summary>
    public void Answer(string name, bool granted)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        DeviceDialogs.Of(_world).Dismiss(DialogKey(name));
        Record(name, granted);
    }

    private void Record(string name, bool granted)
    {
        _answers[name] = granted;
        _world.Log.Info($"Permission {name}: {(granted ? "granted" : "denied")}");
        Answered?.Invoke(name, granted);
    }

    private static string DialogKey(string name) => "permission:" + name;

    private static (string Title, string Message) Describe(string name) => name switch
    {
        WriteExternalStorage => ("Allow Folio to save pictures?", "Screenshots go to your Pictures folder."),
        FineLocation => ("Allow Folio to use your location?", "Some pages show what is near you."),
        _ => ($"Allow Folio: {name}?", "The app asks for this permission."),
    };
}
