namespace Folio.Platform.Device;

using Folio.Engine;
using Folio.Engine.Scene;

/// <summary>
/// Short messages from the phone's system to the reader (a picture that could not be saved, a page that
/// stopped, a browser that could not be found): each shows for a few seconds at the bottom of the screen,
/// over the app, the newest last, and is written to the log at info level as "Notice: ...". They take no
/// taps. Drawn in the immediate-mode GUI by a <see cref="NoticePanel"/> on an object of its own ("Device
/// Notices", made when first needed and again after a scene load took it). One per world, found with
/// <see cref="Of"/>. Main thread only.
/// </summary>
public sealed class Notices
{
    public const string ObjectName = "Device Notices";

    /// <summary>How long a notice stays, in frame time.</summary>
    public const float ShowSeconds = 4f;

    /// <summary>At most this many show at once; an older one gives way to a newer.</summary>
    public const int MaxShown = 3;

    private readonly World _world;
    private readonly List<(string Text, double Until)> _shown = new();
    private SceneObject? _panel;

    internal Notices(World world) => _world = world;

    public static Notices Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Get(static w => new Notices(w));
    }

    /// <summary>The notices showing now, oldest first.</summary>
    public IReadOnlyList<string> Current
    {
        get
        {
            Expire();
            return _shown.Select(n => n.Text).ToArray();
        }
    }

    /// <summary>Every notice shown in this run, oldest first (tests and scenarios read it).</summary>
    public List<string> History { get; } = new();

    /// <summary>Shows <paramref name="text"/> for <see cref="ShowSeconds"/>. The same text showing already is
    /// not stacked again: it stays for the full time from now.</summary>
    public void Show(string text)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(text);
        _world.Log.Info("Notice: " + text);
        History.Add(text);
        _shown.RemoveAll(n => n.Text == text);
        _shown.Add((text, _world.Time.FrameTimeExact + ShowSeconds));
        while (_shown.Count > MaxShown) _shown.RemoveAt(0);
        if (_panel.IsGone())
        {
            _panel = _world.CreateObject(ObjectName);
            _panel.AddComponent<NoticePanel>();
        }
    }

    private void Expire()
    {
        double now = _world.Time.FrameTimeExact;
        _shown.RemoveAll(n => n.Until <= now);
    }
}
