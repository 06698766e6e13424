namespace Folio.Engine.Resources;

/// <summary>A sound as its file bytes (OGG or WAV); the host decodes it when it first plays it.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(byte[] data, string format)
    {
        Data = data;
        Format = format.TrimStart('.').ToLowerInvariant();
        if (Format is not ("ogg" or "wav")) throw new ArgumentException($"sound format '{format}' is not OGG or WAV", nameof(format));
        if (Format == "wav") LengthSeconds = WavLength(data);
    }

    public byte[] Data { get; }

    public bool IsReleased { get; private set; }

    /// <summary>Frees the sound; the host drops its decoded copy. Raised once.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Released?.Invoke(this);
    }

    /// <summary>Raised on the main thread when the clip is released.</summary>
    public event Action<AudioClip>? Released;

    /// <summary>Length in seconds: read from a WAV header at once; for OGG, unknown (0) until the host has decoded it.</summary>
    public float LengthSeconds { get; set; }

    /// <summary>"ogg" or "wav".</summary>
    public string Format { get; }

    /// <summary>The length of a RIFF/WAVE file from its fmt and data chunks; 0 when the header cannot be read.</summary>
    private static float WavLength(byte[] d)
    {
        if (d.Length < 12 || d[0] != 'R' || d[1] != 'I' || d[2] != 'F' || d[3] != 'F' || d[8] != 'W' || d[9] != 'A' || d[10] != 'V' || d[11] != 'E') return 0;
        int byteRate = 0;
        for (int at = 12; at + 8 <= d.Length;)
        {
            int size = BitConverter.ToInt32(d, at + 4);
            if (size < 0) return 0;
            if (d[at] == 'f' && d[at + 1] == 'm' && d[at + 2] == 't' && at + 16 <= d.Length) byteRate = BitConverter.ToInt32(d, at + 16);
            if (d[at] == 'd' && d[at + 1] == 'a' && d[at + 2] == 't' && d[at + 3] == 'a')
                return byteRate > 0 ? (float)Math.Min(size, d.Length - at - 8) / byteRate : 0;
            at += 8 + size + (size & 1);
        }
        return 0;
    }
}
