namespace Folio.Engine.Services;

using System.Diagnostics.CodeAnalysis;

/// <summary>
/// The services of one world, one of each type: what the platform offers the components beyond the
/// engine (compass, gyroscope, haptics, dialogs, permissions, the share sheet ...). A service is made on
/// first use by the factory its finder passes (<c>Haptics.Of(world)</c> is
/// <c>world.Services.Get(w => new Haptics(w))</c>) and lives as long as the world; one that is
/// <see cref="IDisposable"/> is disposed with the world, after its objects have gone; after that none is
/// found.
/// </summary>
/// <remarks>
/// A test puts a service of its own in place with <see cref="Substitute{T}"/> before the first use; the
/// components then find that one. Finding is safe from any thread (a worker may look up the service whose
/// work it hands back); what a service does is its own contract, main thread unless it says otherwise.
/// </remarks>
public sealed class WorldServices
{
    private readonly World _world;
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<object> _inOrder = new();   // for disposal, last made first

    internal WorldServices(World world) => _world = world;

    /// <summary>This world's service of type <typeparamref name="T"/>: the one substituted or made before,
    /// or a new one from <paramref name="make"/>.</summary>
    public T Get<T>(Func<World, T> make) where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        if (_world.IsDisposed) throw new ObjectDisposedException(nameof(World),
            $"cannot find the {typeof(T).Name} service: the world was disposed");
        lock (_services)
        {
            if (_services.TryGetValue(typeof(T), out var found)) return (T)found;
        }
        var made = make(_world) ?? throw new InvalidOperationException($"the factory of the {typeof(T).Name} service " +
            "made none");
        lock (_services)
        {
            // a factory that finds other services runs outside the lock; the first one kept wins
            if (_services.TryGetValue(typeof(T), out var first)) return (T)first;
            _services.Add(typeof(T), made);
            _inOrder.Add(made);
            return made;
        }
    }

    /// <summary>This world's <typeparamref name="T"/> service if it has one already; none is made.</summary>
    public bool TryGet<T>([NotNullWhen(true)] out T? service) where T : class
    {
        lock (_services)
        {
            service = _services.TryGetValue(typeof(T), out var found) ? (T)found : null;
            return service is not null;
        }
    }

    /// <summary>
    /// The substitution point for tests: from now on this world's <typeparamref name="T"/> service is
    /// <paramref name="service"/>. Only before the first use: components keep what they found, so replacing
    /// a service in use would leave them with the old one; that is refused, naming the service.
    /// </summary>
    public void Substitute<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _world.CheckUsable("substitute a service");
        lock (_services)
        {
            if (_services.TryGetValue(typeof(T), out var existing) && !ReferenceEquals(existing, service))
                throw new InvalidOperationException($"the {typeof(T).Name} service of this world is in use already; " +
                    "substitute it before its first use");
            if (existing is null)
            {
                _services.Add(typeof(T), service);
                _inOrder.Add(service);
            }
        }
    }

    /// <summary>Disposes the services that are disposable, the last made first; the world does this as it
    /// is disposed.</summary>
    internal void DisposeAll()
    {
        object[] services;
        lock (_services)
        {
            services = _inOrder.ToArray();
            _inOrder.Clear();
            _services.Clear();
        }
        for (int i = services.Length - 1; i >= 0; i--)
        {
            if (services[i] is not IDisposable disposable) continue;
            try { disposable.Dispose(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _world.Log.Error($"the {services[i].GetType().Name} service failed to close: {e.GetType().Name}: " +
                    $"{e.Message}");
            }
        }
    }
}
