/*
 * Checks that an AudioSource keeps time and is counted as started when no sound device is there.
 * The end of a sound then follows from the clip's own length, read from its WAV or OGG data, and
 * from the time passed to world.Frame. The sounds started are read from world.Audio.Started.
 */
namespace Folio.Engine.Tests.Audio;

using Folio.Engine.Audio;
using Folio.Engine.Logging;
using Folio.Engine.Resources;

public class AudioSourceTests
{
    /// <summary>A mono 16-bit WAV of <paramref name="seconds"/> of silence at 8 kHz.</summary>
    private static byte[] Wav(float seconds)
    {
        // Each sample takes two bytes: 0.5 s gives 4000 samples and 8000 bytes of data, and a RIFF
        // size of 8036 with the 36 header bytes that follow that field.
        int samples = (int)(8000 * seconds), data = samples * 2;
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write("RIFF"u8.ToArray()); w.Write(36 + data); w.Write("WAVE"u8.ToArray());
        // The fields must agree with each other: 8000 samples a second of 2 bytes each give the
        // 16000 bytes a second from which a length can be worked out.
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(data); w.Write(new byte[data]);
        return m.ToArray();
    }

    [Fact]
    public void Play_WithoutADevice_PlaysForTheClipsLengthAndIsCounted()
    {
        using var world = new World();
        var source = world.CreateObject("Speaker").AddComponent<AudioSource>();
        source.clip = new AudioClip(Wav(0.5f), "wav") { Name = "found" };
        Assert.Equal(0.5f, source.clip.LengthSeconds, 3);

        source.Play();
        // The two checks, at 0.4 s and 0.6 s, lie on either side of the clip's 0.5 s.
        for (int i = 0; i < 24; i++) world.Frame(1 / 60f);   // 0.4 s
        Assert.True(source.isPlaying);
        for (int i = 0; i < 12; i++) world.Frame(1 / 60f);   // 0.6 s
        Assert.False(source.isPlaying);
        source.Play();                                       // from the start again
        Assert.True(source.isPlaying);
        // Each Play adds an entry, so the replay of the same clip is listed a second time.
        Assert.Equal(["found", "found"], world.Audio.Started.Select(p => p.Clip));
        Assert.Equal("Speaker", world.Audio.Started[0].Source);
    }

    [Fact]
    public void Play_WithoutAClip_WarnsAndPlaysNothing()
    {
        using var world = new World();
        world.Log.WriteToConsole = false;
        var source = world.CreateObject("Mute").AddComponent<AudioSource>();
        source.Play();
        Assert.False(source.isPlaying);
        Assert.Empty(world.Audio.Started);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'Mute'"));
    }

    // Without this, an OGG sound would count as playing for ever when no device is there to say otherwise.
    [Fact]
    public void OggClip_MadeByFfmpeg_KnowsItsLengthFromItsHeaders()
    {
        var file = Path.Combine(Path.GetTempPath(), $"folio-{Guid.NewGuid():N}.ogg");
        try
        {
            // The test needs ffmpeg with libvorbis on the path; Process.Start throws where the
            // program is not found.
            var ffmpeg = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("ffmpeg",
                ["-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "sine=frequency=440:duration=0.75", "-c:a", "libvorbis", file]))!;
            ffmpeg.WaitForExit();
            Assert.Equal(0, ffmpeg.ExitCode);
            var clip = new AudioClip(File.ReadAllBytes(file), "ogg");
            Assert.Equal(0.75f, clip.LengthSeconds, 2);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
