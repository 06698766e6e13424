namespace Folio.App.Tests.Pages;

using System.Text.Json;

/// <summary>The app started with a cache folder it cannot write.</summary>
public sealed class CacheFolderTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("folio-cache-");

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void Run_CacheFolderCannotBeWritten_WarnsAndStillPlacesAPagesContent()
    {
        // a file where the cache folder would be: no folder can be made under it, whoever runs the tests
        // (permissions do not stop every user)
        var blocked = Path.Combine(_dir.FullName, "cache");
        File.WriteAllText(blocked, "not a folder");
        object[] steps =
        [
            new { @do = "phone-away" },
            new { @do = "expect-log", text = "Cloud Reco initialized", within = 30 },
            new { @do = "phone-to-page", page = "gallery-tour", distance = 0.24 },
            new { @do = "expect-log", text = "Downloading", within = 60 },
            new { @do = "expect-tracked", page = "gallery-tour", within = 60, content = true },
        ];
        var scenario = Path.Combine(_dir.FullName, "scan.json");
        File.WriteAllText(scenario, JsonSerializer.Serialize(new { scene = 1, window = new[] { 540, 960 }, realtime = true, steps }));

        // once an unhandled exception before the first frame
        var (exit, output, error) = AppProcess.Run(new Dictionary<string, string> { ["XDG_CACHE_HOME"] = blocked }, "run", "--headless", "--scenario", scenario);
        Assert.True(exit == 0, $"exit {exit}:\n{error}\n{output}");
        Assert.Contains($"the cache folder {Path.Combine(blocked, "folio")} cannot be written", output + error);
        Assert.Contains("running without keeping bundles", output + error);
        // this run's own files are gone with it
        var session = System.Text.RegularExpressions.Regex.Match(output + error, @"built for this run in (\S*folio-session-\S+)");
        Assert.True(session.Success, "the warning names no folder for this run");
        Assert.False(Directory.Exists(session.Groups[1].Value), $"{session.Groups[1].Value} is still there");
    }

    [Fact]
    public void Run_CacheOnAFullDisk_WarnsAndStillPlacesAPagesContent()
    {
        // a real disk of 256 KiB: the site files fit, the streamed sample clip that ffmpeg makes does not
        using var disk = SmallDisk.Mount(256);
        object[] steps =
        [
            new { @do = "phone-away" },
            new { @do = "expect-log", text = "Cloud Reco initialized", within = 60 },
            new { @do = "phone-to-page", page = "gallery-tour", distance = 0.24 },
            new { @do = "expect-log", text = "Downloading", within = 60 },
            new { @do = "expect-tracked", page = "gallery-tour", within = 60, content = true },
        ];
        var scenario = Path.Combine(_dir.FullName, "scan.json");
        File.WriteAllText(scenario, JsonSerializer.Serialize(new { scene = 1, window = new[] { 540, 960 }, realtime = true, steps }));

        // once "Unhandled exception: InvalidOperationException: ffmpeg could not make sample clip garden.mp4 ... No space left on device"
        var (exit, output, error) = AppProcess.Run(new Dictionary<string, string> { ["XDG_CACHE_HOME"] = disk.Folder }, "run", "--headless", "--scenario", scenario);
        Assert.True(exit == 0, $"exit {exit}:\n{error}\n{output}");
        Assert.Contains($"the cache folder {Path.Combine(disk.Folder, "folio")} cannot be written", output + error);
        Assert.Contains("is full", output + error);
        Assert.Contains("No space left on device", output + error);
        Assert.Contains("running without keeping bundles", output + error);
    }
}
