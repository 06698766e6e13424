/*
 * Converts the JSON of a scene file's settings into typed values by recursion: Convert picks a
 * branch from the declared type, and the array, list and plain object readers call it again for
 * their parts. Assets and simple values come back at once, while references and event calls finish
 * later through callbacks handed to the context. A caller must therefore store the returned value
 * only when pending is false. Nothing is kept between calls; all outside access goes through the
 * Context. Bad input ends in an exception built by Context.Error.
 */
namespace Folio.Engine.Scenes;

using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Folio.Engine.Components;
using Folio.Engine.Events;
using Folio.Engine.Geometry;
using Folio.Engine.Registry;
using Folio.Engine.Resources;
using Folio.Engine.Scene;

/// <summary>
/// Turns the JSON of one setting into a value of the setting's declared type. The type always comes from
/// the component's code, never from the data. References are handed to the context and assigned once every
/// object of the file exists.
/// </summary>
internal static class SettingValues
{
    /// <summary>
    /// Error only builds the exception, so callers write "throw ctx.Error(...)". Reference takes
    /// the JSON, the wanted type and a callback for the resolved object; Asset answers at once.
    /// Registry is what Bind uses to look up component names and to decide which types may be
    /// called.
    /// </summary>
    internal sealed record Context(
        Func<string, Exception> Error,
        Action<JsonElement, Type, Action<object?>> Reference,
        Func<Type, string, Asset> Asset,
        ComponentRegistry Registry);

    /// <summary>Converts <paramref name="v"/>; when it is a reference, returns null with
    /// <paramref name="pending"/> set, and <paramref name="assign"/> receives the value later.</summary>
    public static object? Convert(JsonElement v, Type type, Context ctx, Action<object?> assign, out bool pending)
    {
        // Only the reference branch below sets this to true, so an array or object that merely
        // contains references still returns as complete, with those slots filled in later.
        pending = false;
        var nullable = Nullable.GetUnderlyingType(type);
        // Handled before the type branches so that null also clears a reference or an asset.
        // Pending stays false, so the caller stores the null right away; a plain int is refused,
        // an int? accepts it.
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && nullable is null) throw ctx.Error($"none is not a value for a {Describe(type)}");
            return null;
        }
        // From here an int? is read exactly as an int; the boxed int can be stored in either.
        if (nullable is not null) type = nullable;

        // References and assets are tested before the plain class branch at the end, which could
        // otherwise build a new object where a link to an existing one is meant.
        if (IsReferenceType(type))
        {
            // Only the presence of "ref" is checked here; what it holds is left to the context.
            if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out _))
                throw ctx.Error($"expected a reference {{\"ref\": \"path\"}} to a {Describe(type)}");
            ctx.Reference(v, type, assign);
            pending = true;
            return null;
        }
        if (typeof(Asset).IsAssignableFrom(type))
        {
            if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("asset", out var a)
                || a.ValueKind != JsonValueKind.String)
                throw ctx.Error($"expected an asset {{\"asset\": \"name\"}} for a {type.Name}");
            return ctx.Asset(type, a.GetString()!);
        }
        if (type == typeof(EventList)) return ReadEvents(v, ctx);
        if (type == typeof(string))
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw ctx.Error("expected text");
        if (type == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw ctx.Error("expected true or false");
        if (type.IsEnum) return ReadEnum(v, type, ctx);
        if (type == typeof(float))
            return (float)Number(v, ctx) is var f
                && float.IsFinite(f) ? f : throw ctx.Error($"the number {v.GetRawText()} is too large");
        if (type == typeof(double)) return Number(v, ctx);
        // TryGetInt32 refuses fractions, exponents and values out of range, so 3 is accepted while
        // 3.0 and 3000000000 are errors.
        if (type == typeof(int)) return v.ValueKind == JsonValueKind.Number
            && v.TryGetInt32(out var i) ? i : throw ctx.Error("expected a whole number");
        if (type == typeof(long))
            return v.ValueKind == JsonValueKind.Number
                && v.TryGetInt64(out var l) ? l : throw ctx.Error("expected a whole number");
        if (type == typeof(Vector2)) { var f = Floats(v, 2, 2, ctx); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(v, 3, 3, ctx); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(v, 4, 4, ctx); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion))
        {
            // The count chooses the meaning: three numbers are angles for FromEuler, four are x,
            // y, z, w and are scaled to unit length, so [0, 0, 0, 2] becomes (0, 0, 0, 1).
            var f = Floats(v, 3, 4, ctx);
            return f.Length == 3 ? Rotations.FromEuler(f[0], f[1],
                f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        if (type == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String)
                return Color.TryParseHex(v.GetString()!,
                    out var hex) ? hex : throw ctx.Error("expected a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
            // Without a fourth number alpha is 1: [1, 0, 0] gives (1, 0, 0, 1).
            var f = Floats(v, 3, 4, ctx);
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        if (type == typeof(ViewportRect)) { var f = Floats(v, 4, 4, ctx); return new ViewportRect(f[0], f[1], f[2], f[3]); }
        if (type.IsArray) return ReadArray(v, type.GetElementType()!, ctx);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(v, type, ctx);
        // The last resort: a class with a public parameterless constructor, filled field by field.
        // Namespaces beginning with "System" are kept out, which is why List<> needs its own
        // branch above; structs not listed above also end in the error below.
        if (type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null
            && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
            return ReadPlain(v, type, ctx);
        throw ctx.Error($"settings of type {Describe(type)} cannot be read from a file");
    }

    /// <summary>
    /// SceneObject and Transform must match exactly, whereas Component and each type derived from
    /// it count as references.
    /// </summary>
    private static bool IsReferenceType(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// Gives readable error text: List&lt;int&gt; becomes "list of Int32" rather than the runtime
    /// name "List`1".
    /// </summary>
    private static string Describe(Type t) => t.IsGenericType ? $"list of {t.GetGenericArguments()[0].Name}" : t.Name;

    // a number too large for its type (1e400, or 1e39 for a float) reads as infinity: it is refused, so
    // that no position, rotation, scale or other setting of a scene object is ever infinite or undefined
    private static double Number(JsonElement v, Context ctx) =>
        v.ValueKind != JsonValueKind.Number ? throw ctx.Error("expected a number")
        : double.IsFinite(v.GetDouble()) ? v.GetDouble() : throw ctx.Error($"the number {v.GetRawText()} is too large");

    /// <summary>
    /// Returns between min and max numbers, so a caller with an optional last number looks at the
    /// length. Kind and length are checked before the elements are read.
    /// </summary>
    private static float[] Floats(JsonElement v, int min, int max, Context ctx)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max
            || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw ctx.Error(min == max ? $"expected {min} numbers" : $"expected {min} to {max} numbers");
        var floats = v.EnumerateArray().Select(x => (float)x.GetDouble()).ToArray();
        // Tested after the cast, since 1e39 is finite as a double but infinite as a float.
        // Positions in the two arrays agree, so the index also finds the original text for the
        // message.
        var huge = Array.FindIndex(floats, f => !float.IsFinite(f));
        return huge < 0 ? floats : throw ctx.Error($"the number {v[huge].GetRawText()} is too large");
    }

    private static object ReadEnum(JsonElement v, Type type, Context ctx)
    {
        // TryParse also accepts digits and comma lists, and may yield a value with no name;
        // IsDefined turns those away. With flags A = 1 and B = 2, "A, B" parses to 3, which is
        // undefined unless the enum names it, and so goes on to ReadFlags.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: true, out var named)
            && Enum.IsDefined(type, named!))
            return named!;
        if (v.ValueKind == JsonValueKind.String && type.IsDefined(typeof(FlagsAttribute), false)
            && ReadFlags(v.GetString()!, type) is { } flags)
            return flags;
        // The number is turned into the enum type first because IsDefined throws when given an int
        // for an enum based on another integer type.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)
            && Enum.IsDefined(type, Enum.ToObject(type, n)))
            return Enum.ToObject(type, n);
        throw ctx.Error($"expected one of {string.Join(", ", Enum.GetNames(type))}");
    }

    /// <summary>A combination of named flags, "A, B"; none when any part is not a defined name.</summary>
    private static object? ReadFlags(string text, Type type)
    {
        // Each part is checked alone and its bits are merged: with A = 1 and C = 4, "A, C" gives 0
        // | 1 | 4 = 5. Empty parts are not dropped, so "A," fails as a whole.
        ulong bits = 0;
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            if (!Enum.TryParse(type, part, ignoreCase: true, out var one) || !Enum.IsDefined(type, one!)) return null;
            // Written with its namespace because plain Convert would mean this class's own method.
            bits |= System.Convert.ToUInt64(one, CultureInfo.InvariantCulture);
        }
        return Enum.ToObject(type, bits);
    }

    private static object ReadArray(JsonElement v, Type element, Context ctx)
    {
        if (v.ValueKind != JsonValueKind.Array) throw ctx.Error("expected an array");
        var array = Array.CreateInstance(element, v.GetArrayLength());
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // A copy for each element: the callback may run after the loop, when i has already
            // moved on to the array's length.
            int index = i++;
            var value = Convert(item, element, ctx, x => array.SetValue(x, index), out var pending);
            // A pending slot is left alone, as the null returned for it is no value; the callback
            // fills it.
            if (!pending) array.SetValue(value, index);
        }
        return array;
    }

    private static object ReadList(JsonElement v, Type type, Context ctx)
    {
        if (v.ValueKind != JsonValueKind.Array) throw ctx.Error("expected an array");
        var element = type.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(type)!;
        foreach (var item in v.EnumerateArray())
        {
            int index = list.Count;
            // Adds a placeholder so that the slot exists before Convert runs and a later reference
            // can be put at its index, keeping the file's order. A value type needs a default
            // instance because a list of, say, int refuses null.
            list.Add(element.IsValueType ? Activator.CreateInstance(element) : null);
            var value = Convert(item, element, ctx, x => list[index] = x, out var pending);
            if (!pending) list[index] = value;
        }
        return list;
    }

    private static object ReadPlain(JsonElement v, Type type, Context ctx)
    {
        if (v.ValueKind != JsonValueKind.Object) throw ctx.Error($"expected an object for a {type.Name}");
        var instance = Activator.CreateInstance(type)!;
        // Names are matched with their case. Fields the JSON leaves out keep what the constructor
        // gave them, and a name that matches none is an error, so misspellings don't pass
        // silently.
        var fields = SettingInfo.ForType(type).ToDictionary(s => s.Name, StringComparer.Ordinal);
        foreach (var p in v.EnumerateObject())
        {
            if (!fields.TryGetValue(p.Name, out var info)) throw ctx.Error($"{type.Name} has no field '{p.Name}'");
            var value = Convert(p.Value, info.Type, ctx, x => info.Set(instance, x), out var pending);
            if (!pending) info.Set(instance, value);
        }
        // Runs after the loop, so directly read fields are set and nested objects have had their
        // own call; fields that hold references may still be waiting for their callback.
        if (instance is ISettingsLoaded loaded) loaded.OnSettingsLoaded();
        return instance;
    }

    private static EventList ReadEvents(JsonElement v, Context ctx)
    {
        if (v.ValueKind != JsonValueKind.Array) throw ctx.Error("expected an array of event calls");
        var list = new EventList();
        var slots = new List<EventCall?>();
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("target", out var target)
                || !item.TryGetProperty("operation", out var op) || op.ValueKind != JsonValueKind.String)
                throw ctx.Error("an event call needs a \"target\" and an \"operation\"");
            var operation = op.GetString()!;
            object? argument = null;
            // An argument of null counts as no argument, so Bind then looks for an operation
            // without parameters.
            bool hasArgument = item.TryGetProperty("argument", out var arg) && arg.ValueKind != JsonValueKind.Null;
            if (hasArgument)
            {
                // Numbers stay double here because the parameter type is unknown until Bind has
                // found the operation.
                argument = arg.ValueKind switch
                {
                    JsonValueKind.String => arg.GetString(),
                    JsonValueKind.True or JsonValueKind.False => arg.GetBoolean(),
                    JsonValueKind.Number => arg.GetDouble(),
                    _ => throw ctx.Error($"event call '{operation}': an argument is a number, text or a flag"),
                };
            }
            // The target may not exist yet, so the call is bound and added only when the context
            // delivers it. The list is returned before that, and errors from Bind appear at that
            // later time.
            ctx.Reference(target, typeof(object),
                resolved => list.AddCall(Bind(resolved!, target, operation, argument, ctx)));
        }
        return list;
    }

    /// <summary>Binds a wired call to a public operation of a registered type (or a scene object's
    /// SetActive), converting a number argument to the parameter's type.</summary>
    private static EventCall Bind(object resolved, JsonElement target, string operation, object? argument, Context ctx)
    {
        // The call goes to the resolved object itself unless it is a scene object whose target
        // JSON names a "component"; then that component of it is used.
        object targetObject = resolved;
        if (resolved is SceneObject obj && target.TryGetProperty("component", out var cn)
            && cn.GetString() is { } componentName)
        {
            var t = ctx.Registry.Find(componentName) ?? throw ctx.Error($"unknown component type '{componentName}'");
            targetObject = obj.GetComponent(t.Type) ?? throw ctx.Error($"object '{obj.Path}' has no {componentName}");
        }
        // Decided before the registry check, which covers components only. The argument must be
        // true or false; text, a number or none is refused.
        if (targetObject is SceneObject)
        {
            if (operation != nameof(SceneObject.SetActive) || argument is not bool)
                throw ctx.Error($"event call '{operation}': a scene object accepts only SetActive with true or false");
            return new EventCall(targetObject, operation, EventCall.SceneObjectSetActive, argument);
        }
        var type = targetObject.GetType();
        if (!ctx.Registry.IsRegistered(type))
            throw ctx.Error($"event call '{operation}': {type.Name} is not a registered component type");
        // The first overload that fits wins, in the order PublicOperations yields them. With 2.5,
        // an int overload is passed over because Math.Floor gives 2, and the search goes on to a
        // float or double one; 2 fits all three.
        foreach (var m in ComponentType.Of(type).PublicOperations(operation))
        {
            var ps = m.GetParameters();
            // Without an argument only a parameterless overload fits; with one, only an overload
            // of exactly one parameter does.
            if (argument is null && ps.Length == 0) return new EventCall(targetObject, operation, m, null);
            if (argument is null || ps.Length != 1) continue;
            var p = ps[0].ParameterType;
            if (argument is double d)
            {
                if (p == typeof(float)) return new EventCall(targetObject, operation, m, (float)d);
                if (p == typeof(double)) return new EventCall(targetObject, operation, m, d);
                if (p == typeof(int) && d == Math.Floor(d)) return new EventCall(targetObject, operation, m, (int)d);
                if (p.IsEnum && d == Math.Floor(d))
                    return new EventCall(targetObject, operation, m, Enum.ToObject(p, (int)d));
            }
            else if (p.IsInstanceOfType(argument)) return new EventCall(targetObject, operation, m, argument);
        }
        throw ctx.Error($"{type.Name} has no public operation '{operation}'{(argument is null ? "" : $" taking {System.Convert.ToString(argument, CultureInfo.InvariantCulture)}")}");
    }
}
