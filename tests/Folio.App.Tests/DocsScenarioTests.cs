namespace Folio.App.Tests;

using System.Text.Json;

/// <summary>
/// Every scenario of docs/screenshots still runs in the real window and takes every screenshot it names,
/// and every picture of docs/screenshots is made by one of them (the README's pictures come from there).
/// </summary>
public sealed class DocsScenarioTests : IDisposable
{
    private readonly ScreenshotFolder _shots = new("folio-docs-scenarios");

    public void Dispose() => _shots.Dispose();

    private static string Folder => Path.Combine(Path.GetDirectoryName(Pages.SampleBundlesTests.RepoContent())!, "docs", "screenshots");

    public static TheoryData<string> Scenarios()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Folder, "*.scenario.json").Order(StringComparer.Ordinal)) data.Add(Path.GetFileName(file));
        return data;
    }

    private static IEnumerable<string> ScreenshotsOf(string scenario)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder, scenario)));
        foreach (var step in json.RootElement.GetProperty("steps").EnumerateArray())
            if (step.TryGetProperty("do", out var kind) && kind.GetString() == "screenshot") yield return step.GetProperty("name").GetString()!;
    }

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void DocsScenario_Runs_AndTakesItsScreenshots(string scenario)
    {
        var (exit, output, error) = AppProcess.RunWithin(TimeSpan.FromMinutes(6), "run", "--scenario", Path.Combine(Folder, scenario), "--screenshots", _shots.Path);
        Assert.True(exit == 0, $"docs/screenshots/{scenario} no longer runs (exit {exit}):\n{string.Join('\n', error.Split('\n').TakeLast(15))}\n{string.Join('\n', output.Split('\n').TakeLast(15))}");
        foreach (var name in ScreenshotsOf(scenario))
            Assert.True(File.Exists(Path.Combine(_shots.Path, name)), $"docs/screenshots/{scenario} took no {name}");
        _shots.Passed = true;
    }

    [Fact]
    public void DocsScreenshots_EachPicture_IsMadeByAScenario()
    {
        var made = Directory.GetFiles(Folder, "*.scenario.json").SelectMany(f => ScreenshotsOf(Path.GetFileName(f))).ToHashSet(StringComparer.Ordinal);
        // the studio's views are pictures of a browser, made by the studio's own browser test
        var orphans = Directory.GetFiles(Folder, "*.png").Select(Path.GetFileName).Where(n => !made.Contains(n!) && !n!.StartsWith("studio-", StringComparison.Ordinal)).ToList();
        Assert.True(orphans.Count == 0, "pictures no scenario makes: " + string.Join(", ", orphans));
    }
}
