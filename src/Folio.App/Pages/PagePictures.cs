namespace Folio.App.Pages;

using Folio.Vision;

/// <summary>Keeps the pages of a database whose pictures can be read, so that one page with a missing or
/// spoiled picture leaves that page out rather than the recognition service and the desk as a whole.</summary>
internal static class PagePictures
{
    /// <summary>The pages of <paramref name="pages"/> (read from <paramref name="databasePath"/>) whose picture is a JPEG or PNG file that can be
    /// opened; <paramref name="warn"/> names each other page, with its picture and the reason.</summary>
    public static PageDatabase Readable(PageDatabase pages, string databasePath, Action<string> warn)
    {
        var kept = new PageDatabase();
        foreach (var page in pages.Pages)
        {
            if (Fault(page.ImagePath) is { } fault) warn($"page '{page.Id}' of {databasePath} is left out: its picture {page.ImagePath} {fault}");
            else kept.Add(page);
        }
        return kept;
    }

    /// <summary>Why the file cannot be a page's picture, or none.</summary>
    private static string? Fault(string path)
    {
        var head = new byte[8];
        int read;
        try
        {
            if (!File.Exists(path)) return "is missing";
            using var file = File.OpenRead(path);
            read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot be read ({e.Message})";
        }
        bool jpeg = read >= 3 && head[0] == 0xFF && head[1] == 0xD8 && head[2] == 0xFF;
        bool png = read == 8 && head.AsSpan().SequenceEqual(PngSignature);
        return jpeg || png ? null : "is neither a JPEG nor a PNG picture";
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
}
