/*
 * Runs the app host headless and checks it from outside, through the state of its world after a
 * frame. Each test opens and disposes its own host, changes something, calls Step for a sixtieth
 * of a second, and only then asserts. One test follows screen size and orientation together, the
 * other loads the demo scene.
 */
namespace Folio.App.Tests.Host;

using Folio.App.Host;
using Folio.Engine.Input;

public class AppHostTests
{
    /// <summary>
    /// One host carries through, so each case starts from the shape the last one left: 540 x 960
    /// becomes 960 x 540 and back, and reordering cases changes what they prove.
    /// </summary>
    [Fact]
    public void Orientation_FollowsTheShapeAndATurnedWindow()
    {
        using var host = AppHost.Open(headless: true);
        host.World.Log.WriteToConsole = false;
        host.Step(1 / 60f);
        Assert.Equal((540, 960, ScreenOrientation.Portrait), (host.World.Screen.Width, host.World.Screen.Height, host.World.Screen.Orientation));

        host.Turn();
        host.Step(1 / 60f);
        Assert.Equal((960, 540, ScreenOrientation.LandscapeLeft), (host.World.Screen.Width, host.World.Screen.Height, host.World.Screen.Orientation));

        host.SetOrientation(ScreenOrientation.PortraitUpsideDown);   // turns the window back and keeps the value
        host.Step(1 / 60f);
        Assert.Equal((540, 960, ScreenOrientation.PortraitUpsideDown), (host.World.Screen.Width, host.World.Screen.Height, host.World.Screen.Orientation));

        host.World.Screen.RequestedOrientation = ScreenOrientation.LandscapeRight;   // a component asks
        host.Step(1 / 60f);
        Assert.Equal((960, 540, ScreenOrientation.LandscapeRight), (host.World.Screen.Width, host.World.Screen.Height, host.World.Screen.Orientation));

        host.World.Screen.Orientation = ScreenOrientation.Portrait;                  // or writes it outright
        host.Step(1 / 60f);
        Assert.Equal((540, 960, ScreenOrientation.Portrait), (host.World.Screen.Width, host.World.Screen.Height, host.World.Screen.Orientation));
    }

    [Fact]
    public void DemoScene_Loads_WithEveryComponentItNames()
    {
        using var host = AppHost.Open(headless: true);
        // Quiets the console only; the last assertion still reads Log.Lines.
        host.World.Log.WriteToConsole = false;
        host.World.Scenes.Load("demo");
        host.Step(1 / 60f);
        Assert.NotNull(host.World.FindObject("Canvas/Button"));
        Assert.NotNull(host.World.MainCamera);
        // Warnings logged during the step count too, not just those from loading.
        Assert.DoesNotContain(host.World.Log.Lines, l => l.Level >= Folio.Engine.Logging.LogLevel.Warning);
    }
}
