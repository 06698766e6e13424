namespace Folio.Engine.Resources;

/// <summary>A sound as its file bytes (OGG or WAV); the host decodes it when it first plays it.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(byte[] data, string format)
    {
        Data = data;
        Format = format.TrimStart('.').ToLowerInvariant();
        if (Format is not ("ogg" or "wav")) throw new ArgumentException($"sound format '{format}' is not OGG or WAV", nameof(format));
    }

    public byte[] Data { get; }

    /// <summary>"ogg" or "wav".</summary>
    public string Format { get; }
}
