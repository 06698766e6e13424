/*
 * Collects the names that ComponentTypes.RegisterAll adds to the default registry and fails with a
 * list of those the README does not mention in backticks.
 */
namespace Folio.Components.Tests;

using Folio.Engine.Registry;

/// <summary>The folder's README names every component type that scene and bundle files may name.</summary>
public class ReadmeTests
{
    [Fact]
    public void Readme_NamesEveryRegisteredComponentType()
    {
        var engine = ComponentRegistry.CreateDefault();
        var all = ComponentRegistry.CreateDefault();
        ComponentTypes.RegisterAll(all);
        // Climbs from the test output folder to the first one holding the README; without one,
        // Parent ends as null and the loop throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "src", "Folio.Components", "README.md"))) dir = dir.Parent!;
        var readme = File.ReadAllText(Path.Combine(dir.FullName, "src", "Folio.Components", "README.md"));
        // The backticks keep a name inside a longer one from counting.
        var missing = all.Names.Except(engine.Names)
            .Where(n => !readme.Contains($"`{n}`", StringComparison.Ordinal)).ToList();
        Assert.True(missing.Count == 0, "src/Folio.Components/README.md does not name: " + string.Join(", ", missing));
    }
}
