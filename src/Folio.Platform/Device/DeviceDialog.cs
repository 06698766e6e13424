namespace Folio.Platform.Device;

/// <summary>A question the phone's system asks over the app (a permission, the share sheet): a title, a
/// message and its choices, top to bottom. <see cref="Key"/> names what it asks about, so the same
/// question is not stacked twice and can be answered from outside.</summary>
public sealed record DeviceDialog(string Key, string Title, string Message, IReadOnlyList<DialogChoice> Choices);

/// <summary>One answer of a <see cref="DeviceDialog"/>: its label and what choosing it does (main thread).</summary>
public sealed record DialogChoice(string Label, Action Chosen);
