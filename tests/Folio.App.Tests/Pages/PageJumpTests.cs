namespace Folio.App.Tests.Pages;

using System.Text.Json;
using StbImageSharp;

/// <summary>
/// A reader's report, in the real app on the simulated desk with the embedded services: the phone moved
/// in one step from the recognised "recipe" page onto "model-bridge" (0.28 m above it, tilted 40
/// degrees, turned 45). The tracker followed whatever its alignment locked onto, so recipe's content
/// stood skewed on model-bridge, and with a page tracked recognition stayed off: model-bridge was never
/// named. Now recipe is lost, recognition names model-bridge and its content sits on it.
/// </summary>
public sealed class PageJumpTests : IDisposable
{
    // the two pages' card colours (content/bundles/pages/*/manifest.json)
    private static readonly (int R, int G, int B) RecipeCard = (0x2A, 0x9D, 0xE8), BridgeCard = (0x1F, 0x61, 0x8D);

    private readonly ScreenshotFolder _shots = new("folio-page-jump");

    public void Dispose() => _shots.Dispose();

    [Fact]
    public void PageJump_FromRecipeOntoModelBridge_ModelBridgeContentReplacesRecipes()
    {
        object[] steps =
        [
            new { @do = "phone-away" },
            new { @do = "expect-log", text = "Cloud Reco initialized", within = 30 },
            new { @do = "phone-to-page", page = "recipe", distance = 0.35, tilt = 15 },
            new { @do = "expect-tracked", page = "recipe", within = 60, content = true },
            new { @do = "wait", seconds = 0.5 },
            new { @do = "screenshot", name = "recipe.png" },
            new { @do = "phone-to-page", page = "model-bridge", distance = 0.28, tilt = 40, yaw = 45 },
            new { @do = "expect-tracked", page = "model-bridge", within = 20, content = true, near = 6 },
            new { @do = "wait", seconds = 0.5 },
            new { @do = "screenshot", name = "model-bridge.png" },
        ];
        var scenario = Path.Combine(_shots.Path, "page-jump.json");
        File.WriteAllText(scenario, JsonSerializer.Serialize(new { scene = 1, window = new[] { 540, 960 }, realtime = true, steps }));

        var (exit, stdout, stderr) = AppProcess.Run(AppProcess.DeveloperLines, "run", "--scenario", scenario, "--screenshots", _shots.Path);
        var output = stdout.Split('\n', StringSplitOptions.TrimEntries);
        Assert.True(exit == 0, $"exit {exit}:\n{string.Join("\n", stderr.Split('\n').Where(e => !e.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(15))}\n{string.Join("\n", output.TakeLast(30))}");

        Assert.Equal(2, output.Count(l => l == "Downloading"));
        Assert.True(CountNear(_shots.Shot("recipe.png"), RecipeCard) > 500, $"recipe's content is not on recipe (see {_shots.Path})");
        var after = _shots.Shot("model-bridge.png");
        Assert.True(CountNear(after, BridgeCard) > 500, $"model-bridge's content is not on model-bridge (see {_shots.Path})");
        Assert.Equal(0, CountNear(after, RecipeCard));
        _shots.Passed = true;
    }

    /// <summary>Pixels of the colour, every second row and column, in the middle half of the screen,
    /// where the page the phone looks at lies (the edges may show other pages of the desk).</summary>
    private static int CountNear(ImageResult image, (int R, int G, int B) colour)
    {
        var count = 0;
        for (var y = image.Height / 4; y < image.Height * 3 / 4; y += 2)
        {
            for (var x = image.Width / 4; x < image.Width * 3 / 4; x += 2)
            {
                var i = (y * image.Width + x) * 3;
                if (Math.Abs(image.Data[i] - colour.R) <= 8 && Math.Abs(image.Data[i + 1] - colour.G) <= 8 && Math.Abs(image.Data[i + 2] - colour.B) <= 8) count++;
            }
        }
        return count;
    }
}
