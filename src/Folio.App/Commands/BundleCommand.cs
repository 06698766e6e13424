namespace Folio.App.Commands;

using System.CommandLine;
using Folio.Engine.Bundles;
using Folio.Engine.Registry;

/// <summary>
/// <c>folio bundle pack DIR OUT</c> builds a bundle file from a source folder and checks it;
/// <c>folio bundle check FILE</c> checks a bundle file as a download would be checked. A fault is printed
/// on standard error, naming the entry, or the asset, object and setting, and the exit code is 1.
/// Component types are looked up in the registry the caller gives (the app's full set of types).
/// </summary>
internal static class BundleCommand
{
    public static Command Create(Func<ComponentRegistry> registry)
    {
        var command = new Command("bundle", "Build and check content bundles.");

        var source = new Argument<DirectoryInfo>("DIR") { Description = "Source folder with manifest.json and the " +
            "asset files." };
        var output = new Argument<FileInfo>("OUT") { Description = "Bundle file to write (for example page.bundle)." };
        var shared = new Option<DirectoryInfo?>("--shared")
        {
            Description = $"Folder of files every bundle gets, packed beside the folder's own (default: the {Pages.SampleBundles.SharedFolder} folder beside DIR, as the sample pages have).",
        };
        var pack = new Command("pack",
            "Build a bundle file from a source folder, then check it. A folder with a clips.json gets the clips it " +
            "describes, made by ffmpeg.") { source, output, shared };
        pack.SetAction(parse =>
        {
            var dir = parse.GetValue(source)!;
            var file = parse.GetValue(output)!;
            try
            {
                if (!dir.Exists) throw new DirectoryNotFoundException($"there is no source folder {dir.FullName}");
                var sharedFolder = parse.GetValue(shared)?.FullName ?? BesideShared(dir);
                if (sharedFolder is not null && !Directory.Exists(sharedFolder))
                    throw new DirectoryNotFoundException($"there is no shared folder {sharedFolder}");
                bool staged = sharedFolder is not null
                    || File.Exists(Path.Combine(dir.FullName, Pages.SampleClips.RecipeFile));
                // a folder that needs nothing else packs as it is; one that shares files or makes clips is
                // staged as the app's own build of the sample pages stages it
                var result = staged
                    ? Pages.SampleBundles.PackLikeTheBuild(dir.FullName, sharedFolder, file.FullName,
                        Path.Combine(CacheFolders.Root, "pack-clips"), registry(), Console.WriteLine)
                    : BundlePacker.Pack(dir.FullName, file.FullName, registry());
                Console.WriteLine($"packed {dir.FullName}{(sharedFolder is null ? "" : $" with the shared files of {sharedFolder}")} into {result.OutputFile}: {result.Entries} entries, {result.Bytes} bytes");
                foreach (var left in result.LeftOut) Console.WriteLine($"  left out {left}");
                Print(result.Check);
                return 0;
            }
            catch (Exception e) when (e is BundleFormatException or IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException)
            {
                Console.Error.WriteLine($"folio bundle pack: {ErrorText.Clean(e.Message)}");
                return 1;
            }
        });

        var bundleFile = new Argument<FileInfo>("FILE") { Description = "Bundle file to check." };
        var check = new Command("check", "Check a bundle file: every entry, bound, tree and setting.") { bundleFile };
        check.SetAction(parse =>
        {
            var file = parse.GetValue(bundleFile)!;
            var report = BundleChecker.Check(file.FullName, registry());
            if (!report.Ok)
            {
                Console.Error.WriteLine($"folio bundle check: {report.Error}");
                return 1;
            }
            Console.WriteLine($"{file.FullName}: a valid bundle");
            Print(report);
            return 0;
        });

        command.Subcommands.Add(pack);
        command.Subcommands.Add(check);
        return command;
    }

    /// <summary>The shared folder beside <paramref name="dir"/> (the sample pages' layout), or none.</summary>
    private static string? BesideShared(DirectoryInfo dir)
    {
        var beside = dir.Parent is { } parent ? Path.Combine(parent.FullName, Pages.SampleBundles.SharedFolder) : null;
        return beside is not null && Directory.Exists(beside)
            && Path.GetFullPath(beside) != dir.FullName ? beside : null;
    }

    private static void Print(BundleChecker.Report r)
    {
        foreach (var warning in r.Warnings) Console.Error.WriteLine($"warning: {warning}");
        Console.WriteLine($"  main asset '{r.MainAsset}'; assets: {string.Join(", ", r.Assets.Select(a => $"'{a}'"))}");
        Console.WriteLine($"  {r.Objects} objects, {r.Textures} textures, {r.Meshes} meshes, {r.Materials} " +
            $"materials, {r.Sounds} sounds, {r.Videos} videos; {r.UncompressedBytes} bytes unpacked");
    }
}
