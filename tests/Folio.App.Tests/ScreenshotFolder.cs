namespace Folio.App.Tests;

using StbImageSharp;

/// <summary>
/// The folder a window run writes its screenshots into, under the temporary folder. It stays when the
/// test fails, for a look (failures name it); it goes once the test has said it passed.
/// </summary>
internal sealed class ScreenshotFolder : IDisposable
{
    public ScreenshotFolder(string kind)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), kind, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>Set at the end of a test that passed: the folder is removed with the test.</summary>
    public bool Passed { get; set; }

    /// <summary>The screenshot <paramref name="name"/> the run saved, as RGB pixels.</summary>
    public ImageResult Shot(string name)
    {
        var path = System.IO.Path.Combine(Path, name);
        Assert.True(File.Exists(path), $"no screenshot {name} (see {Path})");
        using var stream = File.OpenRead(path);
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
    }

    public override string ToString() => Path;

    public void Dispose()
    {
        if (!Passed) return;
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
