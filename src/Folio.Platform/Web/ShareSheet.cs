namespace Folio.Platform.Web;

using Folio.Engine;
using Folio.Platform.Device;

/// <summary>
/// The share sheet: a dialog over the app titled by the request, offering "Copy link" (the window's
/// clipboard), "Open in browser" (the system browser, when the text is an address it may open), "E-mail"
/// (a mailto address with the subject and the text, for the system's mail program) and "Cancel". What the
/// user picks is logged; the caller hears nothing back. One per world, found with <see cref="Of"/>.
/// Main thread only.
/// </summary>
public sealed class ShareSheet
{
    public const string CopyChoice = "Copy link";
    public const string BrowserChoice = "Open in browser";
    public const string MailChoice = "E-mail";
    public const string CancelChoice = "Cancel";

    private readonly World _world;

    internal ShareSheet(World world) => _world = world;

    public static ShareSheet Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Get(static w => new ShareSheet(w));
    }

    /// <summary>Writes the window's clipboard; the host sets it. Without one (headless) the text is only kept
    /// in <see cref="ClipboardText"/>.</summary>
    public Action<string>? ClipboardWriter { get; set; }

    /// <summary>The text last copied through the sheet.</summary>
    public string? ClipboardText { get; private set; }

    /// <summary>The request last shared.</summary>
    public ShareRequest? LastRequest { get; private set; }

    /// <summary>Opens the sheet for <paramref name="request"/>.</summary>
    public void Share(ShareRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        LastRequest = request;
        var subject = request.Subject;
        var text = request.Text;
        DeviceDialogs.Of(_world).Open(new DeviceDialog("share", request.Title, text,
        [
            new DialogChoice(CopyChoice, () => Copy(text)),
            new DialogChoice(BrowserChoice, () => SystemBrowser.Of(_world).Open(text)),
            new DialogChoice(MailChoice, () => SystemBrowser.Of(_world).Open(MailAddress(subject, text))),
            new DialogChoice(CancelChoice, () => _world.Log.Info("Share sheet: cancelled")),
        ]));
    }

    /// <summary>The mailto address of a new message with <paramref name="subject"/> and
    /// <paramref name="body"/>.</summary>
    public static string MailAddress(string subject, string body) =>
        $"mailto:?subject={Uri.EscapeDataString(subject)}&body={Uri.EscapeDataString(body)}";

    private void Copy(string text)
    {
        ClipboardText = text;
        ClipboardWriter?.Invoke(text);
        _world.Log.Info("Share sheet: copied to the clipboard");
    }
}
