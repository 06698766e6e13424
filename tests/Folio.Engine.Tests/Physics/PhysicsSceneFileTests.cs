/*
 * Loads a small maze from scene text, checks that the component settings arrive, then plays it to
 * see that the loaded objects really collide.
 */
namespace Folio.Engine.Tests.Physics;

using Folio.Engine.Physics;
using Folio.Engine.Scenes;
using Folio.Engine.Tests.Core;

public class PhysicsSceneFileTests
{
    /// <summary>
    /// The coin is a trigger spanning heights 0.1 to 0.4, right below the ball, so the ball falls
    /// through it to the floor and rests with its centre near its radius, 0.25.
    /// </summary>
    private const string Maze = """
        { "objects": [
          { "name": "Maze", "components": [ { "type": "PlaneCollider", "settings": { "size": [4, 4] } } ],
            "children": [
              { "name": "MetalBall", "position": [0, 1, 0],
                "components": [
                  { "type": "SphereCollider", "settings": { "radius": 0.25 } },
                  { "type": "PhysicsBody", "settings": { "mass": 2, "drag": 0.5, "angularDrag": 0.2, "useGravity": true,
                                                         "isKinematic": false, "constraints": "FreezePositionZ, FreezeRotation" } } ] },
              { "name": "Coin1", "position": [0, 0.25, 0],
                "components": [ { "type": "BoxCollider", "settings": { "isTrigger": true, "size": [0.3, 0.3, 0.3], "center": [0, 0, 0] } } ] } ] }
        ] }
        """;

    [Fact]
    public void SceneFile_MazeWithBallFloorAndCoin_ReadsEverySettingAndPlays()
    {
        using var world = WorldFactory.Create();
        var maze = SceneFileReader.ReadIntoScene(world, Maze, "maze.json").Single();
        var ball = world.FindObject("Maze/MetalBall")!;
        var body = ball.GetComponent<PhysicsBody>()!;
        Assert.Equal((2f, 0.5f, 0.2f, true, false), (body.mass, body.drag, body.angularDrag, body.useGravity, body.isKinematic));
        // The comma-separated names in the text are combined into one flags value.
        Assert.Equal(BodyConstraints.FreezePositionZ | BodyConstraints.FreezeRotation, body.constraints);
        // Added before the first frame, so no touch is missed.
        var log = ball.AddComponent<TouchLog>();

        for (int i = 0; i < 100; i++) world.Frame(PhysicsScene.Step);

        // Entries end in "@" and the frame number. That part is cut off, because the moment of the
        // touch is not what is checked.
        Assert.Contains("trigger:Coin1", log.Entries.Select(e => e[..e.IndexOf('@')]));
        Assert.InRange(ball.Transform.Position.Y, 0.23f, 0.26f);   // landed on the floor (the solver lets contacts sink by about 0.01)
        Assert.Equal(0f, ball.Transform.Position.Z);
        // After 2 s the ball is lying still, so the latest contact must be with the floor.
        Assert.Same(maze.GetComponent<PlaneCollider>(), log.Contacts[^1].OtherCollider);
    }
}
