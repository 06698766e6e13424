namespace Folio.Components.Content;

using System.Collections;
using System.Numerics;
using Folio.Components.Recognition;
using Folio.Engine.Audio;
using Folio.Engine.Components;
using Folio.Engine.Effects;
using Folio.Engine.Physics;
using Folio.Engine.Routines;
using Folio.Engine.Scene;

/// <summary>
/// The maze game's rules, on the ball. It remembers the ball's start (its local position before the first
/// frame), and reacts to the trigger colliders the ball enters by the names of their objects: "Bomb…"
/// blows the ball back to its start with an explosion that rides on the bomb for 2 s, "Coin…" plays the
/// coin's sound and removes the coin, "Maze…" is the goal: a burst of 25 particles, and the ball back at
/// its start 2 s later. The ball also goes back to its start whenever the tracking manager's
/// <c>tracking</c> flag rises, as this component sees it from frame to frame.
/// </summary>
/// <remarks>
/// Names are matched by prefix, case-sensitively ("Bombshell" is a bomb, "bomb" is nothing). Going back to the start
/// sets only the ball's local position: its velocity and rotation stay. Each contact is handled on its own, so two goal
/// touches within 2 s make two bursts and two returns. A missing companion ends that handler or routine with an error
/// in the log at that step (see <see cref="Coin"/>, <see cref="Explode"/>, <see cref="Victory"/>). Main thread only.
/// </remarks>
public sealed class MazeManagerQARN : Component
{
    /// <summary>The names that tell the entered colliders apart.</summary>
    public const string BombPrefix = "Bomb", CoinPrefix = "Coin", GoalPrefix = "Maze";

    /// <summary>Seconds the explosion stays, and that the goal waits before the ball goes back.</summary>
    public const float WaitSeconds = 2f;

    /// <summary>Particles the goal's emitter sends out at once.</summary>
    public const int BurstParticles = 25;

    /// <summary>What a bomb spawns at the ball; removed after 2 s. A template, or an inactive object of the
    /// content, which the copy switches on.</summary>
    public SceneObject? explosion;

    private Vector3 startPos;
    private TrackingManagerZOLT? tracker;
    private bool wasTracking;

    /// <summary>The ball's start, its local position before the first frame.</summary>
    public Vector3 StartPosition => startPos;

    protected override void OnStart()
    {
        tracker = World.Find<TrackingManagerZOLT>();
        startPos = Transform.LocalPosition;
    }

    protected override void OnFrame()
    {
        if (tracker.IsGone())
        {
            Log.Error($"{this}: there is no TrackingManagerZOLT in the scene; the ball is not sent back when " +
                "tracking starts");
            return;
        }
        if (tracker!.tracking && !wasTracking) Respawn();
        wasTracking = tracker.tracking;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        var name = other.SceneObject.Name;
        if (name.StartsWith(BombPrefix, StringComparison.Ordinal)) StartRoutine(Explode(other));
        if (name.StartsWith(CoinPrefix, StringComparison.Ordinal)) Coin(other.SceneObject);
        if (name.StartsWith(GoalPrefix, StringComparison.Ordinal)) StartRoutine(Victory(other));
    }

    private void Respawn() => Transform.LocalPosition = startPos;

    /// <summary>Plays the coin's own sound and removes the coin (at the end of the frame); a coin without
    /// a sound stays. The sound is played from an object of its own at the coin's place, which goes once
    /// the sound has ended: a sound on the coin itself would stop with the coin at the end of the frame.</summary>
    private void Coin(SceneObject coin)
    {
        var sound = coin.GetComponent<AudioSource>();
        if (sound is null)
        {
            Log.Error($"{this}: coin {coin} has no AudioSource; it stays");
            return;
        }
        var player = World.CreateObject(coin.Name + " sound", coin.Transform.Parent?.SceneObject);
        player.Transform.Position = coin.Transform.Position;
        var copy = player.AddComponent<AudioSource>();
        copy.clip = sound.clip;
        copy.volume = sound.volume;
        copy.Play();
        World.Destroy(player, MathF.Max(sound.clip?.LengthSeconds ?? 0, 0) + 0.1f);
        World.Destroy(coin);
    }

    /// <summary>The explosion at the ball, riding on the bomb; the ball back at its start in the same frame;
    /// the explosion gone 2 s later, also when the page is lost in between. Without an
    /// <see cref="explosion"/> nothing happens.</summary>
    private IEnumerator Explode(Collider col)
    {
        if (explosion.IsGone())
        {
            Log.Error($"{this}: explosion is not set; bomb {col.SceneObject} does nothing");
            yield break;
        }
        var instance = World.Instantiate(explosion!);
        instance.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        instance.Transform.SetParent(col.Transform, keepWorldPose: true);
        if (!instance.ActiveSelf) instance.SetActive(true);
        Respawn();
        // given to the world rather than done after the wait: a page lost meanwhile ends this routine, and
        // the explosion must not come back with the page and stay
        World.Destroy(instance, WaitSeconds);
        yield return Wait.Seconds(WaitSeconds);
    }

    /// <summary>The goal's burst, then the ball back at its start 2 s later (it keeps moving meanwhile).
    /// A goal without a particle emitter does nothing.</summary>
    private IEnumerator Victory(Collider col)
    {
        var burst = col.SceneObject.GetComponent<ParticleEmitter>();
        if (burst is null)
        {
            Log.Error($"{this}: goal {col.SceneObject} has no ParticleEmitter; the ball stays where it is");
            yield break;
        }
        burst.Emit(BurstParticles);
        yield return Wait.Seconds(WaitSeconds);
        Respawn();
    }
}
