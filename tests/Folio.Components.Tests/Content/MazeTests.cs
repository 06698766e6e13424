namespace Folio.Components.Tests.Content;

using System.Numerics;
using Folio.Components.Content;
using Folio.Components.Recognition;
using Folio.Engine;
using Folio.Engine.Audio;
using Folio.Engine.Effects;
using Folio.Engine.Logging;
using Folio.Engine.Physics;
using Folio.Engine.Registry;
using Folio.Engine.Resources;
using Folio.Engine.Scene;
using Folio.Platform;
using Folio.Platform.AR;
using Folio.Engine.Geometry;

/// <summary>
/// The maze game in a headless world stepped one physics step a frame: the pull, the ball's rules by the
/// names of the triggers it enters, the booster and the observer's gravity switch.
/// </summary>
// its worlds make a tracking manager, whose shared instance is class-wide
[Collection(Fixtures.ClassWideState.Name)]
public sealed class MazeTests : IDisposable
{
    /// <summary>
    /// Length of a frame in seconds, and of the physics step in it. Waits are turned into frames by
    /// dividing by it, so 2 s are about 100 frames.
    /// </summary>
    private const float Step = 0.02f;
    /// <summary>
    /// Five units apart, so a ball of radius 0.1 resting at Start does not touch a trigger placed
    /// at Away.
    /// </summary>
    private static readonly Vector3 Start = new(0, 1, 0), Away = new(5, 1, 0);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no objects, log lines or
    /// velocities carry over from one to the next.
    /// </summary>
    private readonly World _world;

    public MazeTests()
    {
        // The registry is filled before the world receives it. The fixed seed makes random values
        // repeat from run to run, and without gravity a ball stays where a test puts it unless
        // something pushes it.
        var registry = ComponentRegistry.CreateDefault();
        PlatformComponentTypes.RegisterAll(registry);
        ComponentTypes.RegisterAll(registry);
        _world = new World(registry, randomSeed: 3);
        _world.Log.WriteToConsole = false;
        _world.Physics.Gravity = Vector3.Zero;
    }

    public void Dispose() => _world.Dispose();

    private void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) _world.Frame(Step);
    }

    /// <summary>
    /// Evaluated anew at each use, so it covers every error logged since the world was made, those
    /// of setup frames included.
    /// </summary>
    private IEnumerable<string> Errors => _world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>
    /// The name matters to callers: the observer finds its ball as "MetalBall", and the ball's
    /// error messages carry that name.
    /// </summary>
    private PhysicsBody Body(string name, Vector3 at, float mass = 1)
    {
        var obj = _world.CreateObject(name);
        obj.Transform.Position = at;
        obj.AddComponent<SphereCollider>().radius = 0.1f;
        var body = obj.AddComponent<PhysicsBody>();
        body.mass = mass;
        return body;
    }

    [Fact]
    public void Pull_FollowsCarriersRotationAndTakesEveryBodysGravityEveryStep()
    {
        _world.Physics.Gravity = new Vector3(0, -9.81f, 0);
        var carrier = _world.CreateObject("carrier");
        carrier.Transform.Position = new Vector3(3, 4, 5);     // position and scale do not enter
        carrier.Transform.LocalScale = new Vector3(7, 7, 7);
        var pull = carrier.AddComponent<MazeGravityZOLT>();
        var ball = Body("ball", Vector3.Zero, mass: 2);
        var spinner = Body("spinning model", new Vector3(10, 0, 0), mass: 0.5f);

        // The first frame may already have pushed the bodies, so both velocities are cleared and
        // the next frame shows exactly one step.
        Frames();                                               // physics-step calls begin after the start call
        ball.Velocity = spinner.Velocity = Vector3.Zero;
        Frames();
        Assert.Equal(new Vector3(0, 0, 6), pull.direction);
        Assert.Equal([ball, spinner], pull.rigidbodies);
        // The pull works as an impulse: velocity changes by 6 over the mass and is not multiplied
        // by the 0.02 s step, which would give 0.06. Gravity, had it stayed on, would have added
        // about -0.2 along Y.
        AssertNear(new Vector3(0, 0, 3), ball.Velocity);        // 6 / 2 in one step, no gravity
        AssertNear(new Vector3(0, 0, 12), spinner.Velocity);

        // turned 90 degrees about up: the pull turns with it in the next step
        carrier.Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, MathF.PI / 2);
        ball.useGravity = true;                                 // switched back on: off again at the next step
        // Created after the pull has started, so it is reached only if the bodies are gathered
        // again in later steps. With mass 1 it gains 6 / 1 = 6.
        var late = Body("joins later", new Vector3(-10, 0, 0));
        Frames();
        AssertNear(new Vector3(6, 0, 0), pull.direction);
        // Steps add up: the 3 along Z from the step before the turn stays, and the turned pull
        // adds 6 / 2 = 3 along X.
        AssertNear(new Vector3(3, 0, 3), ball.Velocity);
        AssertNear(new Vector3(6, 0, 0), late.Velocity);
        Assert.All(new[] { ball, spinner, late }, b => Assert.False(b.useGravity));
        Assert.Equal(3, pull.rigidbodies.Count);

        // A destroyed body has to leave the list as well, and the order of the remaining ones is
        // kept.
        _world.Destroy(spinner.SceneObject);
        Frames(2);
        Assert.Equal([ball, late], pull.rigidbodies);
    }

    /// <summary>
    /// The pull keeps to the camera's view while the page tilts under it, so only its share along
    /// the page moves the ball: 6 × sin 15°, about 1.55, towards the top edge when that edge leans
    /// away, and the same towards the bottom edge when it leans in.
    /// </summary>
    [Theory]
    [InlineData(15f, 1)]
    [InlineData(-15f, -1)]
    public void Pull_OnCameraAlignedCarrier_RollsBallAwayFromCameraAsPageTilts(float tiltDegrees, int way)
    {
        // a page 35 cm in front of the camera, facing it, its top edge tilted away from it (or towards it)
        var page = _world.CreateObject("page");
        page.Transform.Position = new Vector3(0, 0, 0.35f);
        page.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (-90 + tiltDegrees) * MathF.PI / 180);
        var carrier = _world.CreateObject("pull", page);
        carrier.AddComponent<ArCameraAlignment>();
        carrier.AddComponent<MazeGravityZOLT>();
        // The box is 0.02 thick and centred 0.01 below the page, so its top face lies in the
        // page's plane. The ball's centre is 0.008 above that with a radius of 0.012, so the two
        // are in contact from the first step.
        var floor = _world.CreateObject("floor", page);
        floor.Transform.LocalPosition = new Vector3(0, -0.01f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(1, 0.02f, 1);
        var ball = _world.CreateObject("MetalBall", page);
        ball.Transform.LocalPosition = new Vector3(0, 0.008f, 0);
        ball.AddComponent<SphereCollider>().radius = 0.012f;
        ball.AddComponent<PhysicsBody>().mass = 150;

        Frames(2);
        AssertNear(Vector3.UnitZ * 6, carrier.GetComponent<MazeGravityZOLT>()!.direction);   // along the view
        Frames(50);
        // Read in the page's own axes, where Z runs up the page and X across it; the ball has to
        // move along Z and not drift sideways.
        var at = ball.Transform.LocalPosition;
        Assert.True(at.Z * way > 0.05f && MathF.Abs(at.X) < 1e-3f, $"the ball is at {at} on the page");
    }

    /// <summary>A ball at its start, and a trigger named <paramref name="name"/> that carries a sound, a
    /// particle emitter and is ready for an explosion; the ball is moved into it after its first frame.</summary>
    private (MazeManagerQARN Maze, SceneObject Trigger) BallAndTrigger(string name, bool withSound = true, bool withBurst = true, bool withExplosion = true)
    {
        // Without a tracking manager the ball logs an error each frame, which would spoil the
        // tests that look at the log.
        _world.CreateObject("tracking").AddComponent<TrackingManagerZOLT>();
        var ball = Body("MetalBall", Start);
        var maze = ball.SceneObject.AddComponent<MazeManagerQARN>();
        if (withExplosion)
        {
            var explosion = _world.CreateTemplate("Explosion");
            explosion.AddComponent<ParticleEmitter>();
            maze.explosion = explosion;
        }
        var trigger = _world.CreateObject(name);
        trigger.Transform.Position = Away;
        trigger.AddComponent<BoxCollider>().isTrigger = true;
        if (withSound) trigger.AddComponent<AudioSource>().clip = Sound();
        // A lifetime of 10 s outlasts the waits in these tests, so particle counts only grow and a
        // second burst adds to the first.
        if (withBurst) trigger.AddComponent<ParticleEmitter>().startLifetime = 10;
        // Runs the start calls while the ball is still at Start, which makes that the place it is
        // sent back to.
        Frames();
        return (maze, trigger);
    }

    /// <summary>
    /// Builds the clip in memory so that no sound file is needed. 8000 samples of one byte at 8000
    /// a second last exactly one second, which the coin test relies on when it waits for the sound
    /// to end.
    /// </summary>
    private static AudioClip Sound()
    {
        // a RIFF/WAVE header with one second of 8-bit mono at 8 kHz
        var wav = new byte[44 + 8000];
        void Text(int at, string s) { for (int i = 0; i < s.Length; i++) wav[at + i] = (byte)s[i]; }
        void Int(int at, int v) => BitConverter.GetBytes(v).CopyTo(wav, at);
        Text(0, "RIFF"); Int(4, wav.Length - 8); Text(8, "WAVEfmt "); Int(16, 16);
        // Two-byte little-endian fields whose values fit the low byte: PCM format, one channel,
        // one byte per sample frame, 8 bits per sample.
        wav[20] = 1; wav[22] = 1; Int(24, 8000); Int(28, 8000); wav[32] = 1; wav[34] = 8;
        Text(36, "data"); Int(40, 8000);
        return new AudioClip(wav, "wav");
    }

    /// <summary>
    /// Sets the position directly instead of rolling the ball there; the physics step of the next
    /// frame finds the overlap and reports the entry. A ball already inside has to spend a frame
    /// outside before it can enter again.
    /// </summary>
    private void Enter(MazeManagerQARN maze, SceneObject trigger)
    {
        maze.Transform.Position = trigger.Transform.Position;
        Frames();
    }

    /// <summary>
    /// The name has to begin with Bomb, Coin or Maze in exactly this case; what follows is free, as
    /// "Bombshell" shows. "BombCoin" starts only the bomb's reaction, so one touch gives one
    /// reaction.
    /// </summary>
    [Theory]
    [InlineData("Bomb", true, false, false)]
    [InlineData("Bombshell", true, false, false)]
    [InlineData("bomb", false, false, false)]
    [InlineData("Coin 3", false, true, false)]
    [InlineData("coin", false, false, false)]
    [InlineData("Maze goal", false, false, true)]
    [InlineData("MAZE", false, false, false)]
    [InlineData("BombCoin", true, false, false)]
    [InlineData("Wall", false, false, false)]
    public void Trigger_ByNamePrefix_CaseSensitive_StartsItsReaction(string name, bool explodes, bool takesCoin, bool bursts)
    {
        var (maze, trigger) = BallAndTrigger(name);
        Enter(maze, trigger);
        Assert.Equal(explodes, trigger.Transform.ChildCount == 1);
        Assert.Equal(explodes, maze.Transform.Position == Start);
        Assert.Equal(takesCoin, trigger.IsGone());
        // The coin is destroyed at the touch, so its sound plays from a separate object named
        // after it.
        Assert.Equal(takesCoin, _world.Audio.Started.Any(p => p.Source == name + " sound"));
        // A taken coin is gone and has no emitter left to count.
        if (!takesCoin) Assert.Equal(bursts ? MazeManagerQARN.BurstParticles : 0, trigger.GetComponent<ParticleEmitter>()!.ParticleCount);
        // Errors that mention scanLine are let through; any other error fails the case.
        Assert.DoesNotContain(Errors, e => !e.Contains("scanLine", StringComparison.Ordinal));
    }

    [Fact]
    public void Bomb_SendsBallBackAtOnce_ExplosionRidesOnBombForTwoSeconds()
    {
        var (maze, bomb) = BallAndTrigger("Bomb 1");
        // The turn and the speed are there to show that the return moves the ball without
        // resetting either motion or body.
        maze.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        maze.GetComponent<PhysicsBody>()!.Velocity = new Vector3(0.5f, 0, 0);
        var velocity = maze.GetComponent<PhysicsBody>()!.Velocity;
        maze.Transform.Position = Away;
        _world.Frame(Step);

        Assert.Equal(Start, maze.Transform.Position);           // the same frame
        AssertNear(velocity, maze.GetComponent<PhysicsBody>()!.Velocity);   // only the position changes
        var explosion = bomb.Transform.Child(0).SceneObject;
        Assert.Equal("Explosion", explosion.Name);
        Assert.True(explosion.ActiveInHierarchy);
        AssertNear(Away, explosion.Transform.Position, 0.05f);   // where the ball was when it touched
        bomb.Transform.Position += new Vector3(0, 0, 2);         // and it stays with the bomb
        AssertNear(Away + new Vector3(0, 0, 2), explosion.Transform.Position, 0.05f);

        // Looks at 1.9 s and again at 2.1 s, which brackets the two seconds the explosion lasts.
        Frames((int)(1.9f / Step));
        Assert.False(explosion.IsGone());
        Frames((int)(0.2f / Step));
        Assert.True(explosion.IsGone());

        // the page lost during the wait (the ball's routines end with it): the explosion still goes
        maze.Transform.Position = bomb.Transform.Position;
        Frames();
        var second = bomb.Transform.Child(0).SceneObject;
        // Both objects the explosion could depend on are switched off, the ball that started it
        // and the bomb that is its parent. Its removal has to work with neither of them active.
        maze.SceneObject.SetActive(false);
        bomb.SetActive(false);
        Frames((int)(2.1f / Step));
        Assert.True(second.IsGone());
    }

    [Fact]
    public void Goal_BurstsAndSendsBallBackAfterTwoSeconds_EachTouchOnItsOwn()
    {
        var (maze, goal) = BallAndTrigger("Maze end");
        var burst = goal.GetComponent<ParticleEmitter>()!;
        Enter(maze, goal);
        Assert.Equal(25, burst.ParticleCount);
        Assert.NotEqual(Start, maze.Transform.Position);        // it keeps moving meanwhile

        // Counted from the first touch, the second comes at about 1.04 s, so the two returns are
        // due at about 2 s and 3.04 s. The checks below fall at about 2.14, 2.64 and 3.14 s.
        Frames((int)(1f / Step));
        maze.Transform.Position = Away + new Vector3(0, 3, 0);  // out of the goal, then in again
        Frames();
        Enter(maze, goal);
        Assert.Equal(50, burst.ParticleCount);

        Frames((int)(1.1f / Step));                             // 2 s after the first touch
        Assert.Equal(Start, maze.Transform.Position);
        maze.Transform.Position = Away + new Vector3(0, 3, 0);
        Frames((int)(0.5f / Step));
        Assert.NotEqual(Start, maze.Transform.Position);
        Frames((int)(0.5f / Step));                             // 2 s after the second
        Assert.Equal(Start, maze.Transform.Position);
    }

    /// <summary>
    /// The wait of 2.5 s is longer than the goal's two-second delay, so a return that came late in
    /// spite of the error would still be noticed.
    /// </summary>
    [Theory]
    [InlineData("Coin", "has no AudioSource")]
    [InlineData("Bomb", "explosion is not set")]
    [InlineData("Maze", "has no ParticleEmitter")]
    public void MissingCompanion_EndsTheReactionWithAnError_BallAndCoinStay(string name, string error)
    {
        var (maze, trigger) = BallAndTrigger(name, withSound: false, withBurst: false, withExplosion: false);
        Enter(maze, trigger);
        Frames((int)(2.5f / Step));
        Assert.Contains(Errors, e => e.Contains(error, StringComparison.Ordinal) && e.Contains("MetalBall", StringComparison.Ordinal));
        Assert.NotEqual(Start, maze.Transform.Position);
        Assert.False(trigger.IsGone());
    }

    [Fact]
    public void Respawn_OnRisingTrackingFlagOnly()
    {
        var tracker = _world.CreateObject("tracking").AddComponent<TrackingManagerZOLT>();
        var ball = Body("MetalBall", Start);
        ball.SceneObject.AddComponent<MazeManagerQARN>();
        Frames();
        // The ball is put back at Away in each round, so each expectation concerns that round's
        // flag alone. Only a change from false to true returns it: a flag that stays true, or
        // falls, does nothing.
        foreach (var (tracking, backAtStart) in new[] { (false, false), (true, true), (true, false), (false, false), (true, true) })
        {
            ball.Transform.Position = Away;
            tracker.tracking = tracking;
            Frames();
            Assert.Equal(backAtStart, ball.Transform.Position == Start);
        }
    }

    /// <summary>What the README says of a lost page, as the scan scene does it: the content is hidden while
    /// recognition scans (the flag rises unseen by the hidden ball) and shown again with the flag down, so
    /// the ball goes on from where it was.</summary>
    [Fact]
    public void PageLostAndFoundAgain_BallGoesOnFromWhereItWas()
    {
        var tracker = _world.CreateObject("tracking").AddComponent<TrackingManagerZOLT>();
        var page = _world.CreateObject("Page");
        var ball = Body("MetalBall", Start);
        ball.Transform.SetParent(page.Transform);
        ball.SceneObject.AddComponent<MazeManagerQARN>();
        Frames();
        ball.Transform.Position = Away;

        page.SetActive(false);
        tracker.tracking = true;
        Frames(3);
        tracker.tracking = false;
        page.SetActive(true);
        Frames(3);
        Assert.Equal(Away, ball.Transform.Position);
    }

    [Fact]
    public void Respawn_WithoutTrackingManager_ErrsEveryFrame_TriggersStillWork()
    {
        var ball = Body("MetalBall", Start);
        var maze = ball.SceneObject.AddComponent<MazeManagerQARN>();
        var coin = _world.CreateObject("Coin");
        coin.Transform.Position = Away;
        coin.AddComponent<BoxCollider>().isTrigger = true;
        coin.AddComponent<AudioSource>().clip = Sound();
        Frames(3);
        Enter(maze, coin);
        Assert.True(coin.IsGone());
        // its sound goes on after it, for the clip's second
        var sound = _world.FindObject("Coin sound")!.GetComponent<AudioSource>()!;
        Assert.True(sound.isPlaying);
        Frames((int)(1.2f / Step));
        Assert.Null(_world.FindObject("Coin sound"));
        // The count has to equal the number of frames, so the error comes exactly once in each
        // one, including the first and the one in which the coin is taken.
        Assert.Equal((int)_world.Time.FrameCount, Errors.Count(e => e.Contains("no TrackingManagerZOLT", StringComparison.Ordinal)));   // every frame
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void Booster_PushesTouchingBodyAlongItsRightAxis_ByForceOverMass(float yawDegrees)
    {
        var booster = _world.CreateObject("booster");
        booster.Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, yawDegrees * MathF.PI / 180);
        booster.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        // The top face is at 0.5 and the ball's lowest point at 0.496, an overlap of 4 mm. With no
        // gravity, the booster is all that can speed the body up.
        booster.AddComponent<RigidbodyAcceleratorQARN>();
        // resting on it, sunk less than the solver lets contacts sink: touching, but pressed by nothing
        var body = Body("body", new Vector3(0, 0.5f + 0.1f - 0.004f, 0), mass: 2);
        var wall = _world.CreateObject("wall");               // a static collider touching it gets nothing
        wall.Transform.Position = new Vector3(0, 0, -50.5f);
        wall.AddComponent<BoxCollider>();
        Frames(10);
        var right = booster.Transform.Right;
        // 50 / 2 = 25 units per second squared, for the steps in which the contact was seen
        var along = Vector3.Dot(body.Velocity, right);
        // Each step adds 25 × 0.02 = 0.5, so the range of about 4.5 to 5 allows nine or ten pushes
        // in ten frames, whether or not the first step already sees the contact.
        Assert.InRange(along, 25 * Step * 8.99f, 25 * Step * 10.01f);
        AssertNear(right * along, body.Velocity, 1e-3f);
    }

    [Fact]
    public void Observer_SwitchesBallGravity_OffAtStartOnTrackedOffOtherwise()
    {
        var page = _world.CreateObject("page");
        page.AddComponent<ImageTarget>();
        var observer = _world.CreateObject("observer", page).AddComponent<EnableGravityOnDetection>();
        var ball = Body("MetalBall", Start);
        Frames();
        Assert.False(ball.useGravity);
        // Tracked comes between the other states so that each of them has to switch gravity off
        // from on. The old status passed in is the same throughout; the result follows the new
        // one.
        foreach (var (status, on) in new[] { (TargetStatus.Tracked, true), (TargetStatus.ExtendedTracked, false), (TargetStatus.Tracked, true), (TargetStatus.Limited, false), (TargetStatus.Tracked, true), (TargetStatus.NoPose, false) })
        {
            observer.OnTrackableStateChanged(TargetStatus.Tracked, status);
            Assert.Equal(on, ball.useGravity);
        }

        _world.Destroy(ball.SceneObject);
        Frames();
        observer.OnTrackableStateChanged(TargetStatus.NoPose, TargetStatus.Tracked);   // no ball: nothing
        // This ball appears long after the observer's start, so the error also shows that the ball
        // is looked up by name when the state changes.
        _world.CreateObject("MetalBall");
        observer.OnTrackableStateChanged(TargetStatus.NoPose, TargetStatus.Tracked);
        Assert.Contains(Errors, e => e.Contains("'MetalBall' has no PhysicsBody", StringComparison.Ordinal));
    }

    /// <summary>
    /// The bound is inclusive, and a result with NaN in it fails because its distance compares as
    /// false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
