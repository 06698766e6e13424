namespace Folio.Platform.Device;

using Folio.Engine;
using Folio.Engine.Scene;
using Folio.Engine.UI;

/// <summary>
/// The system's own dialogs over the app, one at a time, in the order asked: the permission questions and
/// the share sheet. The open one is drawn in the immediate-mode GUI by a <see cref="DeviceDialogPanel"/> on
/// an object of its own ("Device Dialogs", made when first needed and again after a scene load took it),
/// over everything else; while one is open, a full-screen catcher on the UI layer keeps presses from the
/// UI and the 3D objects behind it, and web views ignore the pointer. One per world, found with
/// <see cref="Of"/>. Main thread only.
/// </summary>
public sealed class DeviceDialogs
{
    public const string ObjectName = "Device Dialogs";

    private readonly World _world;
    private readonly List<DeviceDialog> _queue = new();
    private SceneObject? _panel;

    internal DeviceDialogs(World world) => _world = world;

    public static DeviceDialogs Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Get(static w => new DeviceDialogs(w));
    }

    /// <summary>True while a dialog of <paramref name="world"/> is open (without making the dialogs of a world that has
    /// none).</summary>
    public static bool IsOpen(World world) => world.Services.TryGet<DeviceDialogs>(out var d) && d.Current is not null;

    /// <summary>True when <paramref name="world"/> has a dialog open, or drew one in this frame's GUI pass (a
    /// tap on its choice closes it during the pass, after it was drawn): a screen capture skips such a frame.</summary>
    public static bool InThisFrame(World world) =>
        world.Services.TryGet<DeviceDialogs>(out var d)
            && (d.Current is not null || d.DrawnInFrame == world.Time.FrameCount);

    /// <summary>The frame in which the panel last drew a dialog.</summary>
    internal long DrawnInFrame { get; set; } = -1;

    /// <summary>The dialog showing now, or none.</summary>
    public DeviceDialog? Current => _queue.Count > 0 ? _queue[0] : null;

    /// <summary>Opens <paramref name="dialog"/>, after those already open; one with the same key already
    /// waiting is not added again.</summary>
    public void Open(DeviceDialog dialog)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        if (_queue.Any(d => d.Key == dialog.Key)) return;
        _queue.Add(dialog);
        _world.Log.Info($"Dialog: {dialog.Title}");
        ShowPanel();
    }

    /// <summary>Picks the choice labelled <paramref name="label"/> of the open dialog, as a tap on it would;
    /// false when no open dialog has it.</summary>
    public bool Choose(string label)
    {
        var current = Current;
        int index = current?.Choices.ToList().FindIndex(c => c.Label == label) ?? -1;
        if (index < 0) return false;
        Choose(index);
        return true;
    }

    /// <summary>Picks choice <paramref name="index"/> of the open dialog: the dialog closes, then its action
    /// runs.</summary>
    public void Choose(int index)
    {
        var current = Current ?? throw new InvalidOperationException("no dialog is open");
        if (index < 0 || index >= current.Choices.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index,
                $"'{current.Title}' has {current.Choices.Count} choices");
        _queue.RemoveAt(0);
        ShowPanel();
        current.Choices[index].Chosen();
    }

    /// <summary>Closes the dialog with <paramref name="key"/>, open or waiting, without choosing anything.</summary>
    public void Dismiss(string key)
    {
        _queue.RemoveAll(d => d.Key == key);
        ShowPanel();
    }

    private void ShowPanel()
    {
        bool open = _queue.Count > 0;
        if (_panel.IsGone())
        {
            if (!open) return;
            _panel = _world.CreateObject(ObjectName);
            var canvas = _panel.AddComponent<UiCanvas>();
            canvas.sortingOrder = short.MaxValue;
            canvas.referenceSize = System.Numerics.Vector2.Zero;
            var catcher = _panel.AddComponent<UiImage>();
            catcher.color = Folio.Engine.Geometry.Color.Clear;
            _panel.AddComponent<DeviceDialogPanel>();
        }
        _panel!.SetActive(open);
    }
}
