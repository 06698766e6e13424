namespace Folio.App.Scenario;

using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>Reads one value of a scenario field from the token the reader stands on, or throws a
/// <see cref="JsonException"/> whose message says what the field must be.</summary>
internal delegate T ReadField<out T>(ref Utf8JsonReader reader);

/// <summary>
/// A scenario field's value type, read with this program's own wording for a wrong value ("must be a
/// whole number"), where the serializer would name a .NET type. Nulls reach the reader too, so a null is
/// refused with the same wording. Scenarios are only ever read.
/// </summary>
internal sealed class FieldConverter<T>(ReadField<T> read) : JsonConverter<T>
{
    public override bool HandleNull => true;

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        read(ref reader);

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        throw new NotSupportedException("scenario files are read, never written");
}
