namespace Folio.Engine.Components;

using System.Linq.Expressions;
using System.Reflection;

/// <summary>
/// One setting of a component type or of a plain data class used inside settings: a public instance
/// field, or a non-public one marked <see cref="SettingAttribute"/>, in declaration order. Read-only
/// fields are state, never settings. Access goes
/// through compiled delegates, so copying settings during instantiation costs no reflection.
/// </summary>
public sealed class SettingInfo
{
    private SettingInfo(FieldInfo field)
    {
        Field = field;
        var target = Expression.Parameter(typeof(object));
        var value = Expression.Parameter(typeof(object));
        var typed = Expression.Convert(target, field.DeclaringType!);
        Get = Expression.Lambda<Func<object, object?>>(
            Expression.Convert(Expression.Field(typed, field), typeof(object)), target).Compile();
        Set = Expression.Lambda<Action<object, object?>>(
            Expression.Assign(Expression.Field(typed, field),
                Expression.Convert(value, field.FieldType)), target, value).Compile();
    }

    public FieldInfo Field { get; }
    public string Name => Field.Name;
    public Type Type => Field.FieldType;
    public Func<object, object?> Get { get; }
    public Action<object, object?> Set { get; }

    private static readonly Dictionary<Type, IReadOnlyList<SettingInfo>> Cache = new();

    public static IReadOnlyList<SettingInfo> ForType(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var found)) return found;
        }
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            chain.Insert(0, t);
        var list = new List<SettingInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                    continue;
                if (f.IsDefined(typeof(NotSettingAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SettingAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(new SettingInfo(f));
            }
        }
        lock (Cache) Cache[type] = list;
        return list;
    }
}
