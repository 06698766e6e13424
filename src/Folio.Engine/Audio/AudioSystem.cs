namespace Folio.Engine.Audio;

using Folio.Engine.Resources;

/// <summary>
/// The world's sound playback. With a <see cref="Device"/> the sounds are heard; without one (headless, or
/// a machine without an audio device) everything else behaves the same: sources report playing for the
/// clip's length, and every start is counted in <see cref="Started"/>, which tests read.
/// </summary>
public sealed class AudioSystem
{
    private readonly World _world;
    private readonly List<PlayedSound> _started = new();

    internal AudioSystem(World world) => _world = world;

    /// <summary>The output, set by the host; none when headless or when no audio device could be opened.</summary>
    public IAudioDevice? Device { get; set; }

    /// <summary>Every sound started so far, oldest first (the last 1,000).</summary>
    public IReadOnlyList<PlayedSound> Started => _started;

    internal int Start(AudioSource source, AudioClip clip)
    {
        if (_started.Count >= 1000) _started.RemoveAt(0);
        _started.Add(new PlayedSound(source.SceneObject.Path, clip.Name, _world.Time.FrameTimeExact));
        return Device?.Play(clip, Math.Clamp(source.volume, 0, 1), source.loop) ?? 0;
    }
}

/// <summary>One start of a sound: the source's object path, the clip's name and the frame time.</summary>
public readonly record struct PlayedSound(string Source, string Clip, double FrameTime);
