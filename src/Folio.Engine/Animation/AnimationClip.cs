namespace Folio.Engine.Animation;

using System.Numerics;

/// <summary>
/// A small authored motion of one object, started by a named trigger. Keys are relative to the pose the
/// object had when the clip started: scale keys multiply the local scale, position keys add to the local
/// position, rotation keys (Euler degrees) turn about the object's own axes. Between keys values are
/// interpolated linearly; before the first key and after the last the nearest key holds. At the end the
/// object returns to the pose it started from (unless <see cref="keepLastPose"/>).
/// </summary>
public sealed class AnimationClip
{
    public string name = "";
    /// <summary>The trigger that starts this clip.</summary>
    public string trigger = "";
    /// <summary>Length in seconds; 0 means the time of the last key.</summary>
    public float length;
    public bool loop;
    public bool keepLastPose;
    public List<AnimationKey> keys = new();

    public float Length => length > 0 ? length : keys.Count == 0 ? 0 : keys.Max(k => k.time);

    /// <summary>A press: the object shrinks to <paramref name="depth"/> of its size and comes back.</summary>
    public static AnimationClip Press(string trigger = "Press", float seconds = 0.2f, float depth = 0.85f) => new()
    {
        name = trigger,
        trigger = trigger,
        keys =
        [
            new AnimationKey { time = 0 },
            new AnimationKey { time = seconds / 2, scale = new Vector3(depth) },
            new AnimationKey { time = seconds },
        ],
    };

    /// <summary>The scale factor, position offset and turn at <paramref name="t"/> seconds into the clip.</summary>
    public (Vector3 Scale, Vector3 Offset, Quaternion Turn) Sample(float t)
    {
        if (keys.Count == 0) return (Vector3.One, Vector3.Zero, Quaternion.Identity);
        AnimationKey a = keys[0], b = keys[0];
        float f = 0;
        if (t >= keys[^1].time) a = b = keys[^1];
        else if (t > keys[0].time)
        {
            for (int i = 1; i < keys.Count; i++)
            {
                if (keys[i].time < t) continue;
                a = keys[i - 1];
                b = keys[i];
                float span = b.time - a.time;
                f = span <= 0 ? 1 : (t - a.time) / span;
                break;
            }
        }
        var euler = Vector3.Lerp(a.rotation, b.rotation, f);
        return (Vector3.Lerp(a.scale, b.scale, f), Vector3.Lerp(a.position, b.position, f),
            Scene.Rotations.FromEuler(euler));
    }
}

/// <summary>One key of an <see cref="AnimationClip"/>.</summary>
public sealed class AnimationKey
{
    public float time;
    public Vector3 scale = Vector3.One;
    public Vector3 position;
    public Vector3 rotation;
}
