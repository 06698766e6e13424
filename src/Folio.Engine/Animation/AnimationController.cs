namespace Folio.Engine.Animation;

using System.Numerics;
using Folio.Engine.Components;

/// <summary>
/// Plays the object's authored clips when their triggers are set. <see cref="SetTrigger"/> starts the clip
/// whose trigger has that name at once (from its beginning, if it was already playing); clips advance in
/// the per-frame calls by the frame's duration. A trigger no clip answers is logged as a warning.
/// </summary>
public sealed class AnimationController : Component
{
    public List<AnimationClip> clips = new();
    /// <summary>Name of a clip to play when the controller starts (empty: none).</summary>
    public string playOnStart = "";

    private AnimationClip? _playing;
    private float _time;
    private Vector3 _baseScale, _basePosition;
    private Quaternion _baseRotation;

    /// <summary>The clip playing now, or none.</summary>
    public AnimationClip? Playing => _playing;

    public bool IsPlaying => _playing is not null;

    protected internal override void OnStart()
    {
        if (playOnStart.Length == 0) return;
        var clip = clips.FirstOrDefault(c => c.name == playOnStart);
        if (clip is null) Log.Warning($"{this}: there is no clip named '{playOnStart}' to play on start");
        else Begin(clip);
    }

    protected internal override void OnFrame()
    {
        if (_playing is null) return;
        _time += World.Time.DeltaTime;
        var length = _playing.Length;
        if (_time >= length)
        {
            if (_playing.loop && length > 0) _time %= length;
            else
            {
                if (_playing.keepLastPose) Apply(length);
                else Restore();
                _playing = null;
                return;
            }
        }
        Apply(_time);
    }

    protected internal override void OnDisable()
    {
        if (_playing is null) return;
        Restore();
        _playing = null;
    }

    /// <summary>Starts the clip answering <paramref name="trigger"/>.</summary>
    public void SetTrigger(string trigger)
    {
        var clip = clips.FirstOrDefault(c => c.trigger == trigger);
        if (clip is null)
        {
            Log.Warning($"{this}: no clip answers the trigger '{trigger}'");
            return;
        }
        Begin(clip);
    }

    /// <summary>Stops the clip that <paramref name="trigger"/> started, if it plays, and restores the pose.</summary>
    public void ResetTrigger(string trigger)
    {
        if (_playing?.trigger != trigger) return;
        Restore();
        _playing = null;
    }

    private void Begin(AnimationClip clip)
    {
        if (_playing is not null) Restore(); // a restart starts from the pose before the first start
        var t = Transform;
        _baseScale = t.LocalScale;
        _basePosition = t.LocalPosition;
        _baseRotation = t.LocalRotation;
        _playing = clip;
        _time = 0;
        Apply(0);
    }

    private void Apply(float time)
    {
        var (scale, offset, turn) = _playing!.Sample(time);
        var t = Transform;
        t.LocalScale = _baseScale * scale;
        t.LocalPosition = _basePosition + offset;
        t.LocalRotation = _baseRotation * turn;
    }

    private void Restore()
    {
        var t = Transform;
        t.LocalScale = _baseScale;
        t.LocalPosition = _basePosition;
        t.LocalRotation = _baseRotation;
    }
}
