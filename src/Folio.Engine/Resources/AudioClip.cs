namespace Folio.Engine.Resources;

/// <summary>A sound as its file bytes (OGG or WAV); the host decodes it when it first plays it.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(byte[] data, string format)
    {
        Data = data;
        Format = format.TrimStart('.').ToLowerInvariant();
        if (Format is not ("ogg" or "wav"))
            throw new ArgumentException($"sound format '{format}' is not OGG or WAV", nameof(format));
        LengthSeconds = Format == "wav" ? WavLength(data) : OggVorbisLength(data);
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

    /// <summary>Length in seconds, read from the file's headers when it is made (WAV chunks; the Vorbis
    /// sample rate and the last Ogg page's granule position); 0 when the headers do not tell.</summary>
    public float LengthSeconds { get; set; }

    /// <summary>"ogg" or "wav".</summary>
    public string Format { get; }

    /// <summary>The length of a RIFF/WAVE file from its fmt and data chunks; 0 when the header cannot be
    /// read.</summary>
    private static float WavLength(byte[] d)
    {
        if (d.Length < 12 || d[0] != 'R' || d[1] != 'I' || d[2] != 'F' || d[3] != 'F' || d[8] != 'W' || d[9] != 'A'
            || d[10] != 'V' || d[11] != 'E') return 0;
        int byteRate = 0;
        for (int at = 12; at + 8 <= d.Length;)
        {
            int size = BitConverter.ToInt32(d, at + 4);
            if (size < 0) return 0;
            if (d[at] == 'f' && d[at + 1] == 'm' && d[at + 2] == 't' && at + 16 <= d.Length)
                byteRate = BitConverter.ToInt32(d, at + 16);
            if (d[at] == 'd' && d[at + 1] == 'a' && d[at + 2] == 't' && d[at + 3] == 'a')
                return byteRate > 0 ? (float)Math.Min(size, d.Length - at - 8) / byteRate : 0;
            at += 8 + size + (size & 1);
        }
        return 0;
    }

    /// <summary>Samples of the last Ogg page over the Vorbis identification header's sample rate; 0 when
    /// either cannot be found.</summary>
    private static float OggVorbisLength(byte[] d)
    {
        static bool PageAt(byte[] d, int i) =>
            i + 27 <= d.Length && d[i] == 'O' && d[i + 1] == 'g' && d[i + 2] == 'g' && d[i + 3] == 'S';
        if (!PageAt(d, 0)) return 0;
        int packet = 27 + d[26];                         // after the first page's segment table
        if (packet + 16 > d.Length || d[packet] != 1 || d[packet + 1] != 'v') return 0;
        int rate = BitConverter.ToInt32(d, packet + 12);
        if (rate <= 0) return 0;
        for (int i = d.Length - 27; i >= 0; i--)
        {
            if (!PageAt(d, i)) continue;
            long granule = BitConverter.ToInt64(d, i + 6);
            return granule > 0 ? (float)((double)granule / rate) : 0;
        }
        return 0;
    }
}
