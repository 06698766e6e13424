namespace Folio.App.Scenario;

using System.Numerics;
using System.Text.Json;

/// <summary>The JSON fields of one step, read with checks whose errors name the step and the field.</summary>
public sealed class StepArgs(JsonElement json, int number, string kind)
{
    private readonly HashSet<string> _read = ["do"];

    public int Number { get; } = number;
    public string Kind { get; } = kind;
    public JsonElement Json { get; } = json;

    public bool Has(string field) => Json.TryGetProperty(field, out var v) && v.ValueKind != JsonValueKind.Null;

    public ScenarioFileException Error(string field, string problem) => new($"step {Number} ({Kind}): \"{field}\" {problem}");

    public string Text(string field, string? fallback = null)
    {
        _read.Add(field);
        if (Json.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String) return v.GetString()!;
        return fallback ?? throw Error(field, Has(field) ? "must be text" : "is missing");
    }

    public double Real(string field, double? fallback = null)
    {
        _read.Add(field);
        if (Json.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Number) return v.GetDouble();
        return fallback ?? throw Error(field, Has(field) ? "must be a number" : "is missing");
    }

    public Vector2 Point(string field)
    {
        _read.Add(field);
        if (Json.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2
            && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
            return new Vector2((float)v[0].GetDouble(), (float)v[1].GetDouble());
        throw Error(field, "must be two numbers [x, y]");
    }

    /// <summary>A list of exactly <paramref name="count"/> numbers.</summary>
    public float[] Numbers(string field, int count)
    {
        _read.Add(field);
        if (Json.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == count
            && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
            return v.EnumerateArray().Select(x => (float)x.GetDouble()).ToArray();
        throw Error(field, $"must be {count} numbers");
    }

    /// <summary>Fails on fields no part of the step read, so a misspelt field is caught.</summary>
    public void CheckAllRead()
    {
        foreach (var p in Json.EnumerateObject())
            if (!_read.Contains(p.Name)) throw Error(p.Name, "is not a field of this step");
    }
}

/// <summary>A scenario file that cannot be read; the message names the step and field at fault.</summary>
public sealed class ScenarioFileException(string message) : Exception(message);
