namespace Folio.App.Scenario;

using System.Reflection;
using System.Text.Json.Serialization;

/// <summary>The kinds of scenario step by their "do" name, as <see cref="ScenarioStep"/> lists them.</summary>
public static class ScenarioSteps
{
    public static readonly IReadOnlyDictionary<string, Type> Kinds = typeof(ScenarioStep)
        .GetCustomAttributes<JsonDerivedTypeAttribute>()
        .ToDictionary(a => (string)a.TypeDiscriminator!, a => a.DerivedType, StringComparer.Ordinal);

    public static IEnumerable<string> Names => Kinds.Keys.Order(StringComparer.Ordinal);

    public static string NameOf(Type kind) => Kinds.First(k => k.Value == kind).Key;
}
