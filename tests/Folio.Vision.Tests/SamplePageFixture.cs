namespace Folio.Vision.Tests;

/// <summary>The committed sample pages, their recognizer (built once for the test class) and a desk on
/// which the pages lie far apart, so every view shows one page.</summary>
public sealed class SamplePageFixture : IDisposable
{
    public SamplePageFixture()
    {
        DatabasePath = FindDatabase();
        Database = PageDatabase.Load(DatabasePath);
        Recognizer = PageRecognizer.Build(Database);
        Desk = new DeskSimulator(Database, DeskLayout.Grid(Database, 4, gapMetres: 1.5), CameraIntrinsics.Default);
    }

    public string DatabasePath { get; }

    public PageDatabase Database { get; }

    public PageRecognizer Recognizer { get; }

    public DeskSimulator Desk { get; }

    public static string FindDatabase()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "pages", "pages.json");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("content/pages/pages.json not found above " + AppContext.BaseDirectory);
    }

    public static IEnumerable<object[]> PageIds() =>
        PageDatabase.Load(FindDatabase()).Pages.Select(p => new object[] { p.Id });

    public void Dispose() => Desk.Dispose();
}
