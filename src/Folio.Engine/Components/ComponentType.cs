/*
 * Builds one record per component class through Of, the only way in because the constructor is
 * private, and hands that same record to later callers. The constructor does all the reflection up
 * front: the mask of overridden calls, a compiled factory, the settings and a table of methods
 * grouped by name. Afterwards the members only read that state, so lookups need no lock. The Find
 * methods return a MethodInfo for the caller to invoke, while Create and InvokeRoutine run the
 * component's code themselves.
 */
namespace Folio.Engine.Components;

using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Folio.Engine.Physics;

/// <summary>
/// What the engine knows about one component type, found once by reflection and cached: the calls it
/// overrides, how to make one, its settings, and its operations (for routines by name, delayed calls and
/// event lists). Data never names a .NET type directly; names reach types only through the
/// <see cref="Registry.ComponentRegistry"/>.
/// </summary>
public sealed class ComponentType
{
    private static readonly ConcurrentDictionary<Type, ComponentType> Cache = new();
    private readonly Func<Component>? _factory;
    private readonly Dictionary<string, MethodInfo[]> _methods;

    private ComponentType(Type type)
    {
        Type = type;
        Calls = FindCalls(type);
        var ctor = type.GetConstructor(Type.EmptyTypes);
        // Stays null for an abstract type or one without a public parameterless constructor. Such
        // a type can still be described and searched; only Create refuses it.
        if (!type.IsAbstract && ctor is not null)
            _factory = Expression.Lambda<Func<Component>>(Expression.New(ctor)).Compile();
        Settings = SettingInfo.ForType(type);
        // ToDictionary throws on a repeated key, so two settings of one type must not share a
        // name, though names differing only in case are distinct.
        SettingsByName = Settings.ToDictionary(st => st.Name, StringComparer.Ordinal);
        // Inherited methods are included, except private ones of base classes, which reflection
        // does not return for a derived type. Property and event accessors are dropped, as are
        // open generic methods, which cannot be invoked without type arguments. Overloads share
        // one array.
        _methods = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition)
            .GroupBy(m => m.Name)
            .ToDictionary(g => g.Key, g => g.ToArray());
    }

    /// <summary>
    /// Threads racing on a new type may each build a record, but GetOrAdd stores one and returns it
    /// to all of them.
    /// </summary>
    public static ComponentType Of(Type type) => Cache.GetOrAdd(type, t => new ComponentType(t));

    public Type Type { get; }

    public ComponentCalls Calls { get; }

    public IReadOnlyList<SettingInfo> Settings { get; }

    /// <summary><see cref="Settings"/> by name.</summary>
    public IReadOnlyDictionary<string, SettingInfo> SettingsByName { get; }

    /// <summary>
    /// True when any bit of the argument is set. With Create and Frame overridden, Calls is 1 + 16
    /// = 17, so Has(Frame) gives 17 &amp; 16 = 16, which is true.
    /// </summary>
    public bool Has(ComponentCalls call) => (Calls & call) != 0;

    public Component Create() =>
        _factory?.Invoke() ?? throw new InvalidOperationException($"component type {Type.Name} cannot be made: it " +
            "needs a public parameterless constructor");

    /// <summary>A public operation with no parameter or one parameter, as event lists may call.</summary>
    public MethodInfo? FindPublicOperation(string name, Type? argumentType)
    {
        if (!_methods.TryGetValue(name, out var candidates)) return null;
        foreach (var m in candidates)
        {
            if (!m.IsPublic || m.DeclaringType == typeof(object) || m.DeclaringType == typeof(Component)) continue;
            var ps = m.GetParameters();
            if (argumentType is null && ps.Length == 0) return m;
            // The test is on type identity and inheritance, without numeric conversion: a string
            // argument fits an object parameter, but an int argument does not fit a float one.
            if (argumentType is not null && ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(argumentType))
                return m;
        }
        return null;
    }

    /// <summary>Every public operation named <paramref name="name"/> with at most one parameter.</summary>
    /// <remarks>Operations of <see cref="object"/> and of the engine's <see cref="Component"/> base are not among
    /// them.</remarks>
    public IEnumerable<MethodInfo> PublicOperations(string name) =>
        _methods.TryGetValue(name, out var ms)
            ? ms.Where(m => m.IsPublic && m.GetParameters().Length <= 1 && m.DeclaringType != typeof(object) && m.DeclaringType != typeof(Component))
            : [];

    /// <summary>A parameterless operation of any visibility (delayed calls address the component's own
    /// operations).</summary>
    public MethodInfo? FindOwnOperation(string name) =>
        _methods.TryGetValue(name, out var ms) ? ms.FirstOrDefault(m => m.GetParameters().Length == 0) : null;

    internal IEnumerator InvokeRoutine(Component target, string name, object? argument)
    {
        if (_methods.TryGetValue(name, out var ms))
        {
            foreach (var m in ms)
            {
                if (!typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 && argument is null) return (IEnumerator)m.Invoke(target, null)!;
                // A null argument fits only a reference-type parameter, so int and int? are both
                // refused. With null, a parameterless overload matches as well, and whichever
                // comes first in the array is taken.
                if (ps.Length == 1 && (argument is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument)))
                    return (IEnumerator)m.Invoke(target, [argument])!;
            }
        }
        throw new MissingMethodException($"{Type.Name} has no routine " +
            $"'{name}'{(argument is null ? "" : $" taking {argument.GetType().Name}")}");
    }

    private static ComponentCalls FindCalls(Type type)
    {
        var calls = ComponentCalls.None;
        void Check(string method, ComponentCalls flag, params Type[] args)
        {
            var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, args);
            // The base definition must be Component's own virtual method, so a method that merely
            // hides it with new does not count. The second test drops calls nobody overrode; an
            // override in an intermediate base class still counts.
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component)
                && m.DeclaringType != typeof(Component))
                calls |= flag;
        }
        Check(nameof(Component.OnCreate), ComponentCalls.Create);
        Check(nameof(Component.OnEnable), ComponentCalls.Enable);
        Check(nameof(Component.OnDisable), ComponentCalls.Disable);
        Check(nameof(Component.OnStart), ComponentCalls.Start);
        Check(nameof(Component.OnFrame), ComponentCalls.Frame);
        Check(nameof(Component.OnAfterFrame), ComponentCalls.AfterFrame);
        Check(nameof(Component.OnPhysicsStep), ComponentCalls.PhysicsStep);
        Check(nameof(Component.OnGui), ComponentCalls.Gui);
        Check(nameof(Component.OnPointerDown), ComponentCalls.PointerDown);
        Check(nameof(Component.OnPointerDrag), ComponentCalls.PointerDrag);
        Check(nameof(Component.OnPointerUp), ComponentCalls.PointerUp);
        // The parameter type is part of the lookup: without it the search would be for a
        // parameterless method and the flag would not be set.
        Check(nameof(Component.OnTriggerEntered), ComponentCalls.TriggerEntered, typeof(Collider));
        Check(nameof(Component.OnContactPersists), ComponentCalls.ContactPersists, typeof(Contact));
        Check(nameof(Component.OnDestroy), ComponentCalls.Destroy);
        Check(nameof(Component.OnAppQuit), ComponentCalls.AppQuit);
        return calls;
    }
}
