namespace Folio.App.Host;

using Folio.Engine.Audio;
using Folio.Engine.Resources;
using Raylib_cs;

/// <summary>
/// Sound output through raylib's audio device. Each clip is decoded once (OGG or WAV, from its bytes) and
/// each playing is an alias of it, so one clip can sound several times at once. Looping sounds are started
/// again by <see cref="Update"/>, which the host calls once a frame; finished voices are freed there.
/// Opened only when the machine has an audio device (see <see cref="TryOpen"/>). Main thread only.
/// </summary>
internal sealed partial class RaylibAudio : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (Sound Alias, bool Loop)> _voices = new();
    private readonly Action<string> _warn;
    private int _next;

    private RaylibAudio(Action<string> warn) => _warn = warn;

    /// <summary>The device, or none (with one information line) when the machine has no audio output.</summary>
    public static RaylibAudio? TryOpen(Action<string> info, Action<string> warn)
    {
        // a machine without sound would otherwise print some 35 lines of the sound library's complaints
        // while the device is looked for, and raylib's own warning: the one line below says it all
        QuietSoundLibrary();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudio(warn);
        info("no audio device: sounds stay silent");
        return null;
    }

    /// <summary>Gives the system's sound library (ALSA) an error printer that prints nothing; nothing
    /// changes where the library is not there.</summary>
    private static unsafe void QuietSoundLibrary()
    {
        try
        {
            SetAlsaErrorHandler(&IgnoreAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    // ALSA calls it with a printf format and its arguments after these; they are not read
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format)
    {
    }

    [System.Runtime.InteropServices.LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static unsafe partial int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            var wave = Raylib.LoadWaveFromMemory("." + clip.Format, clip.Data);
            if (wave.SampleCount == 0)
            {
                _warn($"sound {clip} could not be decoded as {clip.Format.ToUpperInvariant()}");
                return 0;
            }
            if (clip.LengthSeconds <= 0 && wave.SampleRate > 0) clip.LengthSeconds = wave.SampleCount / (float)wave.SampleRate;
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            _sounds[clip] = sound;
            clip.Released += Forget;
        }
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        _voices[++_next] = (alias, loop);
        return _next;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (v.Loop || Raylib.IsSoundPlaying(v.Alias));

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Alias, volume);
    }

    /// <summary>Restarts looping voices that reached their end and frees finished ones.</summary>
    public void Update()
    {
        foreach (var (id, v) in _voices.ToArray())
        {
            if (Raylib.IsSoundPlaying(v.Alias)) continue;
            if (v.Loop) Raylib.PlaySound(v.Alias);
            else Stop(id);
        }
    }

    private void Forget(AudioClip clip)
    {
        if (_sounds.Remove(clip, out var s)) Raylib.UnloadSound(s);
    }

    public void Dispose()
    {
        foreach (var id in _voices.Keys.ToArray()) Stop(id);
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
