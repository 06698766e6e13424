namespace Folio.Components.Tests.Content;

using System.IO.Compression;
using Folio.Components.Content;
using Folio.Engine.Bundles;
using Folio.Engine.Registry;
using Folio.Platform;

/// <summary>Settings that load without failing a download and are still wrong for their author: the packer
/// refuses them, and the bundle check of the same file as a server would send it names the object and the
/// setting, while a download still loads it.</summary>
public sealed class SettingCheckTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "folio-setting-check", Guid.NewGuid().ToString("N"));

    public SettingCheckTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The component of the object "Thing" with <c>{{VALUE}}</c> where the bad or the good value
    /// goes, the bad value, a good one, the setting named and a piece of the message.</summary>
    public static TheoryData<string, string, string, string, string> Faults => new()
    {
        { """{ "type": "CountdownZOLT", "settings": { "countdownDate": { "_dateTime": {{VALUE}} } } }""", "\"the 25th of December\"", "\"12/25/2024 6:30:00 PM\"", "CountdownZOLT.countdownDate", "'the 25th of December'" },
        // a time alone was read as year 1
        { """{ "type": "CountdownZOLT", "settings": { "countdownDate": { "_dateTime": {{VALUE}} } } }""", "\"6:30 PM\"", "\"12/25/2024 6:30:00 PM\"", "CountdownZOLT.countdownDate", "'6:30 PM' has no date" },
        // a null text made every press of the button fail
        { """{ "type": "ButtonControlQARN", "settings": { "stringVariable": {{VALUE}} } }""", "null", "\"\"", "ButtonControlQARN.stringVariable", "is null" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void BundleCheck_SettingWrongForItsAuthor_NamesTheObjectAndTheSetting(string component, string bad, string good, string setting, string message)
    {
        var registry = Registry();
        File.WriteAllText(Path.Combine(_folder, "manifest.json"), Manifest(component, bad));
        var packing = Assert.Throws<BundleFormatException>(() => BundlePacker.Pack(_folder, Path.Combine(_folder, "bad.bundle"), registry));
        Assert.Contains(setting, packing.Message, StringComparison.Ordinal);

        var bytes = AsSent(registry, Manifest(component, good), Manifest(component, bad));
        var report = BundleChecker.Check(bytes, "thing.bundle", registry);
        Assert.False(report.Ok);
        Assert.Contains("object 'Content/Thing'", report.Error, StringComparison.Ordinal);
        Assert.Contains($"setting '{setting}'", report.Error, StringComparison.Ordinal);
        Assert.Contains(message, report.Error, StringComparison.Ordinal);

        var world = new Folio.Engine.World(registry);
        world.Log.WriteToConsole = false;
        Assert.NotNull(world.Bundles.Load(bytes, "thing.bundle").MainAsset.Transform.Find("Thing"));
    }

    private static ComponentRegistry Registry()
    {
        var registry = ComponentRegistry.CreateDefault();
        PlatformComponentTypes.RegisterAll(registry);
        ComponentTypes.RegisterAll(registry);
        return registry;
    }

    private static string Manifest(string component, string value) => $$"""
        { "format": 1, "main": "Content", "assets": { "Content": { "name": "Content", "children": [
            { "name": "Thing", "components": [ {{component.Replace("{{VALUE}}", value, StringComparison.Ordinal)}} ] } ] } } }
        """;

    /// <summary>The bundle the packer makes of <paramref name="good"/>, with <paramref name="sent"/> as its
    /// manifest instead: what a server that skips the check could send.</summary>
    private byte[] AsSent(ComponentRegistry registry, string good, string sent)
    {
        File.WriteAllText(Path.Combine(_folder, "manifest.json"), good);
        var file = Path.Combine(_folder, "good.bundle");
        BundlePacker.Pack(_folder, file, registry);
        using var zip = new ZipArchive(new MemoryStream(File.ReadAllBytes(file)), ZipArchiveMode.Read);
        var output = new MemoryStream();
        using (var rewritten = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var entry in zip.Entries)
            {
                using var from = entry.Open();
                using var to = rewritten.CreateEntry(entry.FullName).Open();
                if (entry.FullName == "manifest.json") to.Write(System.Text.Encoding.UTF8.GetBytes(sent));
                else from.CopyTo(to);
            }
        return output.ToArray();
    }
}
