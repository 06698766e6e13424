namespace Folio.Engine.Audio;

using Folio.Engine.Components;
using Folio.Engine.Resources;

/// <summary>
/// Plays a sound clip on request. <see cref="Play"/> starts the clip from its beginning, cutting off a
/// playing of it that is still going. The sound stops when the source is disabled or destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    /// <summary>0 (silent) to 1 (full).</summary>
    [System.ComponentModel.DataAnnotations.Range(0.0, 1.0)]
    public float volume = 1f;
    public bool loop;
    /// <summary>Start playing when the source is first enabled.</summary>
    public bool playOnStart;

    private int _voice;
    private float _voiceVolume;
    private double _startedAt = double.NaN;

    /// <summary>True from <see cref="Play"/> until the clip ends (never, when looping) or is stopped.</summary>
    public bool isPlaying
    {
        get
        {
            if (double.IsNaN(_startedAt)) return false;
            var device = World.Audio.Device;
            if (device is not null && _voice != 0) return device.IsPlaying(_voice);
            if (loop || clip is null || clip.LengthSeconds <= 0) return true;
            return World.Time.FrameTimeExact - _startedAt < clip.LengthSeconds;
        }
    }

    protected internal override void OnStart()
    {
        if (playOnStart) Play();
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>A volume changed while the sound plays reaches the device in the next frame.</summary>
    protected internal override void OnFrame()
    {
        if (_voice == 0 || volume == _voiceVolume) return;
        _voiceVolume = volume;
        World.Audio.Device?.SetVolume(_voice, Math.Clamp(volume, 0, 1));
    }

    /// <summary>Plays <see cref="clip"/> from the start. Without a clip, a warning names the source.</summary>
    public void Play()
    {
        if (clip is null)
        {
            Log.Warning($"{this}: there is no sound clip to play");
            return;
        }
        Stop();
        _voice = World.Audio.Start(this, clip);
        _voiceVolume = volume;
        _startedAt = World.Time.FrameTimeExact;
    }

    public void Stop()
    {
        if (_voice != 0) World.Audio.Device?.Stop(_voice);
        _voice = 0;
        _startedAt = double.NaN;
    }
}
