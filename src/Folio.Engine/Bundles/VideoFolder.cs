namespace Folio.Engine.Bundles;

/// <summary>
/// The folder where videos from bundles are written for the player. Files are deleted when their bundle's
/// assets are freed; a file that could not be deleted then (or left by a program that did not end cleanly)
/// is swept once it is a day old, when a process first writes into the folder. Thread: any.
/// </summary>
internal static class VideoFolder
{
    private static readonly HashSet<string> Prepared = new(StringComparer.Ordinal);

    public static void Prepare(string folder)
    {
        lock (Prepared)
        {
            if (!Prepared.Add(Path.GetFullPath(folder))) return;
            Directory.CreateDirectory(folder);
            var before = DateTime.UtcNow.AddDays(-1);
            foreach (var file in Directory.EnumerateFiles(folder))
            {
                try { if (File.GetLastWriteTimeUtc(file) < before) File.Delete(file); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
    }
}
