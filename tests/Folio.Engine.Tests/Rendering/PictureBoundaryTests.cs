namespace Folio.Engine.Tests.Rendering;

using System.Diagnostics;

/// <summary>Pictures are decoded by the picture project alone: a component that reaches for a decoder of
/// its own does not build, whether it names the picture project's decoder or brings the package itself.
/// Each case builds a scratch project inside the repository (so the repository's build rules apply) that
/// references the engine, as a component project does.</summary>
public sealed class PictureBoundaryTests
{
    public static TheoryData<string, string, string, string?> Components() => new()
    {
        // the control: the engine's own decoder is the way to a texture
        { "the engine's decoder", "", "Folio.Engine.Resources.PictureDecoder.Decode(\"p.png\", bytes)", null },
        { "the picture project's decoder library, named", "", "SkiaSharp.SKCodec.Create(new MemoryStream(bytes)) is null ? null : new Texture(1, 1)", "error CS0103: The name 'SkiaSharp' does not exist" },
        { "a decoder package of its own", "<PackageReference Include=\"SkiaSharp\" />", "new Texture(1, 1)", "decode pictures, which only src/Folio.Pictures does" },
    };

    [Theory]
    [MemberData(nameof(Components))]
    public void ScratchComponent_DecodingOutsideThePictureProject_DoesNotBuild(string what, string packages, string decode, string? error)
    {
        var repository = Repository();
        var folder = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "scratch-" + Guid.NewGuid().ToString("N"))).FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "Scratch.Component.csproj"), $"""
                <Project Sdk="Microsoft.NET.Sdk">
                  <ItemGroup>
                    <ProjectReference Include="{Path.Combine(repository, "src", "Folio.Engine", "Folio.Engine.csproj")}" />
                    {packages}
                  </ItemGroup>
                </Project>
                """);
            File.WriteAllText(Path.Combine(folder, "ScratchPicture.cs"), $$"""
                namespace Scratch;

                using Folio.Engine.Components;
                using Folio.Engine.Resources;

                public sealed class ScratchPicture : Component
                {
                    public Texture? Load(byte[] bytes) => {{decode}};
                }
                """);
            var (exit, output) = Build(folder);
            if (error is null) Assert.True(exit == 0, $"{what}: the control does not build:\n{output}");
            else
            {
                Assert.True(exit != 0, $"{what}: the scratch component built");
                Assert.True(output.Contains(error, StringComparison.Ordinal), $"{what}:\n{output}");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // the engine is already built by the test run: only the scratch project is compiled
    private static (int Exit, string Output) Build(string folder)
    {
        var configuration = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        var start = new ProcessStartInfo("dotnet", ["build", "-c", configuration, "-p:BuildProjectReferences=false", "--nologo", "-v", "q"])
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        using var build = Process.Start(start)!;
        var output = build.StandardOutput.ReadToEndAsync();
        var errors = build.StandardError.ReadToEndAsync();
        if (!build.WaitForExit(TimeSpan.FromMinutes(5))) build.Kill(entireProcessTree: true);
        build.WaitForExit();
        return (build.ExitCode, output.Result + errors.Result);
    }

    private static string Repository()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "Folio.slnx"))) return folder.FullName;
        throw new InvalidOperationException($"no Folio.slnx above {AppContext.BaseDirectory}");
    }
}
