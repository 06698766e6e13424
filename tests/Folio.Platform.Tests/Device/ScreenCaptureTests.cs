namespace Folio.Platform.Tests.Device;

using Folio.Engine;
using Folio.Engine.Logging;
using Folio.Platform.Device;

/// <summary>
/// Saving screen captures on real filesystems: a picture lands whole under a new name, never over one; a
/// folder that is full, read-only or cannot be made keeps nothing of the try (no empty, cut or temporary
/// file) and the asker hears why, in words for the reader, with an error line naming the folder.
/// </summary>
public sealed class ScreenCaptureTests : IDisposable
{
    private readonly World _world = new() { Log = { WriteToConsole = false } };

    public void Dispose() => _world.Dispose();

    /// <summary>A frame of noise: its PNG is about as large as its pixels, so it fills a small disk.</summary>
    private static byte[] Noise(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        new Random(7).NextBytes(rgba);
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        return rgba;
    }

    /// <summary>Delivers one capture to <paramref name="folder"/> and runs frames until its hooks have run.</summary>
    private (string? Saved, string? Failed) Capture(string folder, int width = 200, int height = 200)
    {
        var capture = ScreenCapture.Of(_world);
        capture.SaveFolder = folder;
        string? saved = null, failed = null;
        capture.Request(_ => { }, p => saved = p, r => failed = r);
        capture.Deliver(width, height, Noise(width, height));
        Assert.True(capture.WaitForSaves(TimeSpan.FromSeconds(20)));
        _world.Frame(1 / 60f);
        return (saved, failed);
    }

    [Fact]
    public void Save_TwoInTheSameSecond_BothWholeUnderNewNames()
    {
        var folder = Path.Combine(Path.GetTempPath(), "folio-capture-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var first = Capture(folder);
            var second = Capture(folder);
            Assert.NotNull(first.Saved);
            Assert.NotNull(second.Saved);
            Assert.NotEqual(first.Saved, second.Saved);
            Assert.Equal(2, Directory.GetFiles(folder).Length); // and no temporary file beside them
            foreach (var path in Directory.GetFiles(folder)) Assert.True(new FileInfo(path).Length > 100_000, $"{path} is cut short");
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    public enum Trouble { Full, ReadOnly, ParentIsAFile }

    [Theory]
    [InlineData(Trouble.Full, "the pictures folder is full")]
    [InlineData(Trouble.ReadOnly, "the pictures folder is read-only")]
    [InlineData(Trouble.ParentIsAFile, "The screenshot was not saved in")]
    public void Save_FolderThatCannotTakeIt_LeavesNothingAndSaysWhy(Trouble trouble, string reason)
    {
        using var disk = new SmallFilesystem(kilobytes: 256, readOnly: trouble == Trouble.ReadOnly);
        var folder = Path.Combine(disk.Folder, "Folio");
        if (trouble == Trouble.Full)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, "Folio earlier.png"), new byte[1000]);
            disk.Fill();
        }
        if (trouble == Trouble.ParentIsAFile)
        {
            File.WriteAllBytes(Path.Combine(disk.Folder, "Pictures"), [1]);
            folder = Path.Combine(disk.Folder, "Pictures", "Folio");
        }
        var before = Directory.GetFiles(disk.Folder, "*", SearchOption.AllDirectories).Order().ToArray();

        var (saved, failed) = Capture(folder);

        Assert.Null(saved);
        Assert.NotNull(failed);
        Assert.Contains(reason, failed, StringComparison.Ordinal);
        Assert.Contains(folder, failed, StringComparison.Ordinal);
        Assert.Contains(_world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith($"the screenshot could not be saved in {folder}", StringComparison.Ordinal));
        Assert.Equal(before, Directory.GetFiles(disk.Folder, "*", SearchOption.AllDirectories).Order().ToArray());
    }
}
