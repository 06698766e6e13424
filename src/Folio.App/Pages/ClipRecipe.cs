namespace Folio.App.Pages;

/// <summary>
/// One clip recipe of a page's clips.json, checked: what ffmpeg is asked to do with it reads only the
/// page's own folder or ffmpeg's generators and writes only the one output the build gives it.
/// </summary>
/// <remarks>
/// <para>The argument list is read as ffmpeg reads it, option by option, and every option must be one of
/// <see cref="Options"/>: an option not listed (one that names a file to read or write, a preset file, a
/// report, a second pass's log, a script) is refused, and so is any argument that is not an option or its
/// value, which ffmpeg would take for another output. An input (<c>-i</c>) is either a filter graph of
/// <see cref="Filters"/> after <c>-f lavfi</c>, or a file of the page's folder named by its bare name (no
/// link), of a container in <see cref="InputFormats"/>; ffmpeg is told to open it through the file protocol
/// only and as one of those containers only, so it cannot reach a network or follow a playlist to another
/// file; or a JPEG or PNG photograph of the system's photograph folders by its full path. Every filter graph (<c>-vf</c>, <c>-af</c>, <c>-filter_complex</c>) is read filter by filter, and
/// only the filters listed may appear: they read nothing but their inputs, except drawtext, whose font may
/// come from the page's folder or the system's fonts and whose text file from the page's folder.</para>
/// <para>The output container follows the clip's name; the build adds <c>-y</c>, <c>-loglevel</c> and the
/// output path, which a recipe may not give.</para>
/// </remarks>
internal sealed class ClipRecipe
{
    private enum Kind { Flag, Value, Codec, Format, Input, Graph }

    /// <summary>The options a recipe may give, by name without a stream specifier (":v", ":a:0").</summary>
    private static readonly Dictionary<string, Kind> Options = new(StringComparer.Ordinal)
    {
        ["-i"] = Kind.Input, ["-f"] = Kind.Format,
        ["-vf"] = Kind.Graph, ["-af"] = Kind.Graph, ["-filter"] = Kind.Graph, ["-filter_complex"] = Kind.Graph, ["-lavfi"] = Kind.Graph,
        ["-an"] = Kind.Flag, ["-vn"] = Kind.Flag, ["-sn"] = Kind.Flag, ["-dn"] = Kind.Flag, ["-shortest"] = Kind.Flag,
        // timing and picture
        ["-t"] = Kind.Value, ["-ss"] = Kind.Value, ["-to"] = Kind.Value, ["-r"] = Kind.Value, ["-s"] = Kind.Value, ["-aspect"] = Kind.Value,
        ["-frames"] = Kind.Value, ["-vframes"] = Kind.Value, ["-framerate"] = Kind.Value, ["-video_size"] = Kind.Value,
        ["-pixel_format"] = Kind.Value, ["-pix_fmt"] = Kind.Value, ["-stream_loop"] = Kind.Value, ["-map"] = Kind.Value,
        ["-vsync"] = Kind.Value, ["-fps_mode"] = Kind.Value, ["-colorspace"] = Kind.Value, ["-color_primaries"] = Kind.Value,
        ["-color_trc"] = Kind.Value, ["-color_range"] = Kind.Value,
        // codecs and their settings
        ["-c"] = Kind.Codec, ["-codec"] = Kind.Codec, ["-vcodec"] = Kind.Codec, ["-acodec"] = Kind.Codec,
        ["-b"] = Kind.Value, ["-maxrate"] = Kind.Value, ["-minrate"] = Kind.Value, ["-bufsize"] = Kind.Value,
        ["-crf"] = Kind.Value, ["-qp"] = Kind.Value, ["-q"] = Kind.Value, ["-qscale"] = Kind.Value,
        ["-preset"] = Kind.Value, ["-tune"] = Kind.Value, ["-profile"] = Kind.Value, ["-level"] = Kind.Value,
        ["-g"] = Kind.Value, ["-keyint_min"] = Kind.Value, ["-sc_threshold"] = Kind.Value, ["-bf"] = Kind.Value, ["-refs"] = Kind.Value,
        ["-force_key_frames"] = Kind.Value, ["-tag"] = Kind.Value, ["-threads"] = Kind.Value,
        ["-deadline"] = Kind.Value, ["-cpu-used"] = Kind.Value, ["-row-mt"] = Kind.Value, ["-tile-columns"] = Kind.Value,
        ["-ar"] = Kind.Value, ["-ac"] = Kind.Value, ["-sample_fmt"] = Kind.Value, ["-movflags"] = Kind.Value,
    };

    /// <summary>Options the build sets itself.</summary>
    private static readonly string[] BuildOwn = ["-y", "-n", "-loglevel", "-v", "-nostdin"];

    /// <summary>Containers a file of the page's folder may be read as: none of them opens another file.</summary>
    private static readonly string[] InputFormats =
        ["mov", "mp4", "matroska", "webm", "image2", "png_pipe", "jpeg_pipe", "gif", "apng", "wav", "mp3", "ogg", "flac", "rawvideo", "yuv4mpegpipe"];

    /// <summary>Codecs a recipe may name: software codecs, which open no device.</summary>
    private static readonly string[] Codecs =
        ["libx264", "libx265", "libvpx", "libvpx-vp9", "libaom-av1", "libsvtav1", "libdav1d", "mpeg4", "mjpeg", "png", "rawvideo",
         "aac", "libopus", "libvorbis", "libmp3lame", "flac", "pcm_s16le", "copy"];

    /// <summary>ffmpeg's generators (pictures and sound made from nothing) and the filters that work on
    /// frames alone: none of them opens a file, a device, a plugin or a socket (drawtext's font and text
    /// files are checked on their own).</summary>
    private static readonly HashSet<string> Filters = new(StringComparer.Ordinal)
    {
        "allrgb", "allyuv", "color", "colorchart", "colorspectrum", "gradients", "haldclutsrc", "mandelbrot", "mptestsrc",
        "nullsrc", "pal75bars", "pal100bars", "rgbtestsrc", "sierpinski", "smptebars", "smptehdbars", "testsrc", "testsrc2",
        "yuvtestsrc", "anullsrc", "anoisesrc", "aevalsrc", "sine",
        "aformat", "afade", "amix", "anull", "apad", "aresample", "asetpts", "asplit", "atrim", "blend", "boxblur", "chromakey",
        "colorchannelmixer", "colorkey", "concat", "copy", "crop", "drawbox", "drawgrid", "drawtext", "edgedetect", "eq", "fade",
        "format", "fps", "gblur", "geq", "hflip", "hstack", "hue", "lutrgb", "lutyuv", "loop", "negate", "noise", "null", "overlay",
        "pad", "rotate", "scale", "setdar", "setpts", "setsar", "split", "tile", "transpose", "trim", "unsharp", "vflip",
        "vignette", "volume", "vstack", "xfade", "xstack", "zoompan",
    };

    /// <summary>The system's photograph folders (Debian's wallpaper packages, installed by the setup script):
    /// a recipe may read a JPEG or PNG photograph there by its full path, besides the page's own files.</summary>
    private static readonly string[] SystemPhotos = ["/usr/share/backgrounds/", "/usr/share/wallpapers/"];

    private static readonly string[] PhotoExtensions = [".jpg", ".jpeg", ".png"];

    /// <summary>Where drawtext may take a font from besides the page's folder: the system's fonts.</summary>
    private const string SystemFonts = "/usr/share/fonts/";

    private readonly List<string> _arguments;

    private ClipRecipe(string name, IReadOnlyList<string> written, List<string> arguments, List<string> inputFiles)
    {
        Name = name;
        Arguments = written;
        _arguments = arguments;
        InputFiles = inputFiles;
    }

    /// <summary>The recipe's arguments as clips.json gives them.</summary>
    public IReadOnlyList<string> Arguments { get; }

    /// <summary>The clip's file name (a bare name ending in ".mp4" or ".webm", or ".jpg" or ".png" for a still picture).</summary>
    public string Name { get; }

    /// <summary>The files of the page's folder the recipe reads (their full paths): a clip is made again
    /// when one of them changes.</summary>
    public IReadOnlyList<string> InputFiles { get; }

    /// <summary>The whole argument list of ffmpeg for this recipe, writing to <paramref name="output"/>.</summary>
    public IReadOnlyList<string> FfmpegArguments(string output) =>
        ["-nostdin", "-y", "-loglevel", "error", .. _arguments, "file:" + Path.GetFullPath(output)];

    /// <summary>Checks the recipe <paramref name="arguments"/> of clip <paramref name="name"/> in the
    /// clips.json of <paramref name="sourceFolder"/>.</summary>
    /// <exception cref="InvalidDataException">The recipe is refused; the message says why, naming the file and the clip.</exception>
    public static ClipRecipe Check(string recipePath, string sourceFolder, string name, IReadOnlyList<string> arguments)
    {
        InvalidDataException Refused(string why) => new($"{recipePath}: clip '{name}': {why}");
        var result = new List<string>();
        var inputs = new List<string>();
        string? format = null; // the -f that the next -i reads with
        var hasInput = false;
        for (var i = 0; i < arguments.Count; i++)
        {
            var argument = arguments[i];
            if (BuildOwn.Contains(argument)) throw Refused($"'{argument}' is set by the build, leave it out");
            if (!argument.StartsWith('-') || argument.Length < 2)
                throw Refused($"'{argument}' is not an option: ffmpeg would take it for another output, and a recipe has only the one the build gives");
            var colon = argument.IndexOf(':', StringComparison.Ordinal);
            var option = colon < 0 ? argument : argument[..colon];
            if (!Options.TryGetValue(option, out var kind))
                throw Refused($"option '{argument}' is not one a recipe may use (see content/bundles/pages/README.md)");
            if (colon >= 0 && (kind is Kind.Input or Kind.Format or Kind.Flag || option is "-filter_complex" or "-lavfi"
                || !argument[(colon + 1)..].All(c => char.IsAsciiLetterOrDigit(c) || c == ':')))
                throw Refused($"option '{argument}' takes no such stream specifier");
            if (kind == Kind.Flag)
            {
                result.Add(argument);
                continue;
            }
            if (i + 1 >= arguments.Count) throw Refused($"option '{argument}' needs a value");
            var value = arguments[++i];
            switch (kind)
            {
                case Kind.Format:
                    if (value != "lavfi" && !InputFormats.Contains(value))
                        throw Refused($"'-f {value}': an input is read as lavfi (ffmpeg's generators) or one of {string.Join(", ", InputFormats)}");
                    format = value;
                    result.AddRange([argument, value]);
                    break;
                case Kind.Codec:
                    if (!Codecs.Contains(value)) throw Refused($"'{argument} {value}': a recipe's codec is one of {string.Join(", ", Codecs)}");
                    result.AddRange([argument, value]);
                    break;
                case Kind.Input:
                    hasInput = true;
                    result.AddRange(["-protocol_whitelist", "file"]);
                    if (format == "lavfi")
                    {
                        CheckGraph(value, sourceFolder, inputs, Refused);
                        result.AddRange([argument, value]);
                    }
                    else
                    {
                        var file = InputFile(value, sourceFolder) ?? SystemPhoto(value) ?? throw Refused(
                            $"input '{value}' is neither a generator (-f lavfi), a file of the page's folder {sourceFolder} named by its bare name, nor a JPEG or PNG photograph under {string.Join(" or ", SystemPhotos)}");
                        inputs.Add(file);
                        result.AddRange(["-format_whitelist", string.Join(',', InputFormats), argument, "file:" + file]);
                    }
                    format = null;
                    break;
                case Kind.Graph:
                    hasInput |= option is "-filter_complex" or "-lavfi"; // a complex graph may make its own pictures
                    CheckGraph(value, sourceFolder, inputs, Refused);
                    result.AddRange([argument, value]);
                    break;
                default:
                    result.AddRange([argument, value]);
                    break;
            }
        }
        if (format is not null) throw Refused($"'-f {format}' names no input: the output's container follows the clip's name");
        if (!hasInput) throw Refused("the recipe has no input (-i)");
        return new ClipRecipe(name, arguments.ToList(), result, inputs);
    }

    /// <summary>The full path of the page-folder file that <paramref name="value"/> names, or none: a bare
    /// name, not hidden, of a file that is there and is not a link.</summary>
    private static string? InputFile(string value, string sourceFolder)
    {
        if (value.Length == 0 || value != Path.GetFileName(value) || value.Contains('\\') || value.StartsWith('.')) return null;
        var path = Path.GetFullPath(Path.Combine(sourceFolder, value));
        var info = new FileInfo(path);
        return info.Exists && info.LinkTarget is null && value != SampleClips.RecipeFile ? path : null;
    }

    /// <summary>The full path of the system photograph that <paramref name="value"/> names, or none: a full
    /// path under <see cref="SystemPhotos"/> of a JPEG or PNG file there, which (links followed to the end)
    /// is a file under those folders too.</summary>
    private static string? SystemPhoto(string value)
    {
        if (!Path.IsPathFullyQualified(value) || value.Contains("/../", StringComparison.Ordinal) || value.Contains("/./", StringComparison.Ordinal)) return null;
        var path = Path.GetFullPath(value);
        if (path != value || !Under(path) || !PhotoExtensions.Contains(Path.GetExtension(path).ToLowerInvariant())) return null;
        var info = new FileInfo(path);
        if (!info.Exists) return null;
        var target = info.LinkTarget is null ? path : File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName;
        return target is not null && Under(Path.GetFullPath(target)) && File.Exists(target)
            && PhotoExtensions.Contains(Path.GetExtension(target).ToLowerInvariant()) ? path : null;

        static bool Under(string full) => SystemPhotos.Any(root => full.StartsWith(root, StringComparison.Ordinal));
    }

    /// <summary>Refuses a graph with a filter not in <see cref="Filters"/> or a file it may not read; adds
    /// the page-folder files it reads to <paramref name="files"/>.</summary>
    private static void CheckGraph(string graph, string sourceFolder, List<string> files, Func<string, InvalidDataException> refused)
    {
        IReadOnlyList<RecipeFilter> filters;
        try { filters = FilterGraph.Parse(graph); }
        catch (FormatException e) { throw refused($"filter graph \"{graph}\" cannot be read: {e.Message}"); }
        foreach (var filter in filters)
        {
            if (!Filters.Contains(filter.Name))
                throw refused($"filter '{filter.Name}' is not one a recipe may use (see content/bundles/pages/README.md)");
            foreach (var (key, value) in filter.Options)
            {
                // a key starting with '/' loads the option's value from a file
                if (key is not null && key.StartsWith('/')) throw refused($"filter '{filter.Name}': option '{key}' loads a file");
                if (filter.Name != "drawtext") continue;
                if (key is null) throw refused("filter 'drawtext': name its options (key=value), its first ones by position are files");
                if (key is not ("fontfile" or "textfile")) continue;
                if (InputFile(value, sourceFolder) is { } file) files.Add(file);
                else if (key == "textfile") throw refused($"filter 'drawtext': text file '{value}' is not a file of the page's folder named by its bare name");
                else if (!IsSystemFont(value)) throw refused($"filter 'drawtext': font '{value}' is neither a file of the page's folder nor one of {SystemFonts}");
            }
        }
    }

    private static bool IsSystemFont(string value) =>
        Path.IsPathFullyQualified(value) && Path.GetFullPath(value).StartsWith(SystemFonts, StringComparison.Ordinal) && File.Exists(value);
}
