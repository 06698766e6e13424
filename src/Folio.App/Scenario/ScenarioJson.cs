namespace Folio.App.Scenario;

using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;
using Folio.Engine.Input;

/// <summary>
/// How scenario files are read: System.Text.Json with the step kinds as the polymorphic types of
/// <see cref="ScenarioStep"/> (named by "do", which may stand anywhere in the step), comments and trailing
/// commas allowed, and every member the file has but the type does not refused. Field values are read by
/// this program's own converters, so a wrong value is refused (a "frames" of 2.5 is not cut to 2) in words
/// a writer of scenarios reads. <see cref="Explain"/> turns any failure into one line naming the step, the
/// line and the JSON path.
/// </summary>
public static partial class ScenarioJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        AllowOutOfOrderMetadataProperties = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // a step without "do" falls back to the abstract step type: refuse it in words, not as "not supported"
        TypeInfoResolver = new DefaultJsonTypeInfoResolver
        {
            Modifiers =
            {
                info =>
                {
                    if (info.Type == typeof(ScenarioStep)) info.CreateObject = () => throw NoKind();
                },
            },
        },
        Converters =
        {
            new FieldConverter<double>((ref r) =>
                r.TokenType == JsonTokenType.Number ? r.GetDouble() : throw Must("be a number")),
            new FieldConverter<int>((ref r) =>
                r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var v) ? v : throw Must("be a whole number")),
            new FieldConverter<bool>((ref r) =>
                r.TokenType is JsonTokenType.True or JsonTokenType.False
                    ? r.GetBoolean() : throw Must("be true or false")),
            new FieldConverter<string>((ref r) =>
                r.TokenType == JsonTokenType.String ? r.GetString()! : throw Must("be text")),
            new FieldConverter<Vector2>((ref r) =>
            {
                var n = Numbers(ref r, 2, "be two numbers [x, y]");
                return new(n[0], n[1]);
            }),
            new FieldConverter<Vector3>((ref r) =>
            {
                var n = Numbers(ref r, 3, "be three numbers [x, y, z]");
                return new(n[0], n[1], n[2]);
            }),
            new FieldConverter<Quaternion>((ref r) =>
            {
                var n = Numbers(ref r, 4, "be four numbers [x, y, z, w]");
                return new(n[0], n[1], n[2], n[3]);
            }),
            new FieldConverter<PixelSize>(ReadPixelSize),
            new FieldConverter<Key>(ReadKey),
            new FieldConverter<ScreenOrientation>(ReadOrientation),
        },
    };

    /// <summary>The failure as one line: "step N (line L, $.steps[N-1].field): problem", or "line L, $.field:
    /// problem" outside the steps. The problem never names a .NET type.</summary>
    public static string Explain(JsonException e)
    {
        var path = e.Path ?? "$";
        var problem = Trailer().Replace(e.Message, "");
        if (e is ScenarioFieldException field) path += "." + field.Field;
        else if (Unmapped().Match(problem) is { Success: true } u)
        {
            var type = u.Groups[2].Value[(u.Groups[2].Value.LastIndexOf('.') + 1)..];
            problem = $"is not a field {Owner(type)} (its fields: {string.Join(", ", FieldsOf(type))})";
        }
        else if (UnknownKind().Match(problem) is { Success: true } k)
        {
            path += ".do";
            problem = $"there is no step \"{k.Groups[1].Value}\" (known: {string.Join(", ", ScenarioSteps.Names)})";
        }
        else if (Missing().Match(problem) is { Success: true } m)
            (path, problem) = (path + "." + m.Groups[1].Value, "is missing");
        else if (WrongShape().Match(problem) is { Success: true } w)
        {
            var type = w.Groups[1].Value;
            problem = type.EndsWith(nameof(ScenarioStep), StringComparison.Ordinal) ? NoKind().Message
                : type.Contains("List`1", StringComparison.Ordinal) ? "must be a list" : "must be an object";
        }
        var where = e.LineNumber is { } l ? $"line {l + 1}, {path}" : path;
        return StepIndex().Match(path) is { Success: true } s
            ? $"step {int.Parse(s.Groups[1].Value, CultureInfo.InvariantCulture) + 1} ({where}): {problem}"
            : $"{where}: {problem}";
    }

    private static JsonException Must(string what) => new("must " + what);

    private static JsonException NoKind() => new("a step is an object naming its kind in \"do\"");

    private static float[] Numbers(ref Utf8JsonReader reader, int count, string what)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw Must(what);
        var numbers = new List<float>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            numbers.Add(reader.TokenType == JsonTokenType.Number ? reader.GetSingle() : throw Must(what));
        return numbers.Count == count ? numbers.ToArray() : throw Must(what);
    }

    private static PixelSize ReadPixelSize(ref Utf8JsonReader reader)
    {
        const string What = "be [width, height] in whole pixels, each more than 0";
        if (reader.TokenType != JsonTokenType.StartArray) throw Must(What);
        var sides = new List<int>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            int side = 0;
            var whole = reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out side) && side > 0;
            sides.Add(whole ? side : throw Must(What));
        }
        return sides.Count == 2 ? new PixelSize(sides[0], sides[1]) : throw Must(What);
    }

    private static Key ReadKey(ref Utf8JsonReader reader)
    {
        var name = reader.TokenType == JsonTokenType.String ? reader.GetString()! : throw Must("be a key's name");
        return Enum.TryParse(name, ignoreCase: true, out Key key) && Enum.IsDefined(key) && key != Key.None
            ? key : throw new JsonException($"names no key: '{name}'");
    }

    private static ScreenOrientation ReadOrientation(ref Utf8JsonReader reader)
    {
        var text = reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString()!,
            JsonTokenType.Number when reader.TryGetInt32(out var n) => n.ToString(CultureInfo.InvariantCulture),
            _ => "",
        };
        if (Enum.TryParse(text, ignoreCase: true, out ScreenOrientation value) && Enum.IsDefined(value)
            && value != ScreenOrientation.Unknown)
            return value;
        throw new JsonException(
            $"names no orientation: '{text}' (Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, or 1 to 4)");
    }

    /// <summary>Whose field it is, from the type name the serializer reports (without its namespace).</summary>
    private static string Owner(string typeName) =>
        typeName == nameof(ScenarioFile) ? "of the scenario"
        : ScenarioSteps.Kinds.FirstOrDefault(k => k.Value.Name == typeName).Key is { } kind ? $"of \"{kind}\""
        : "here";

    private static IEnumerable<string> FieldsOf(string typeName)
    {
        Type[] shapes = [typeof(ScenarioFile), typeof(Steps.PhonePathPose), .. ScenarioSteps.Kinds.Values];
        if (shapes.FirstOrDefault(t => t.Name == typeName) is not { } type) return [];
        return Options.GetTypeInfo(type).Properties
            .Where(p => p.AttributeProvider?.IsDefined(typeof(JsonIgnoreAttribute), inherit: true) != true)
            .Select(p => p.Name);
    }

    // the serializer's own wording of the failures that come from the shape of a file, not from its values
    [GeneratedRegex(@"\s*(Path: .*)?(\| )?LineNumber: \d+ \| BytePositionInLine: \d+\.$")]
    private static partial Regex Trailer();

    [GeneratedRegex(@"^The JSON property '(.*)' could not be mapped to any \.NET member contained in type '(.+)'\.$")]
    private static partial Regex Unmapped();

    [GeneratedRegex(@"^Read unrecognized type discriminator id '(.*)'\.$")]
    private static partial Regex UnknownKind();

    [GeneratedRegex(@"missing required properties including: '([^']+)'")]
    private static partial Regex Missing();

    [GeneratedRegex(@"^The JSON value could not be converted to (.+)\.$")]
    private static partial Regex WrongShape();

    [GeneratedRegex(@"^\$(?:\.steps)?\[(\d+)\]")]
    private static partial Regex StepIndex();
}
