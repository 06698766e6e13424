namespace Folio.Engine.Audio;

using Folio.Engine.Resources;

/// <summary>
/// What plays sounds for the world: the desktop host's audio output. Every call comes from the main thread.
/// A voice is one playing of a clip; the device keeps it until <see cref="Stop"/> or its end.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Starts <paramref name="clip"/> from its beginning and returns a handle for the other calls.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    void Stop(int voice);

    bool IsPlaying(int voice);

    void SetVolume(int voice, float volume);
}
