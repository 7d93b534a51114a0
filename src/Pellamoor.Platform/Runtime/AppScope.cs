using System.Collections.Concurrent;

namespace Pellamoor.Platform.Runtime;

/// <summary>
/// The services of one running app, by type, for the flow of control that started it: the thread
/// that built it and everything that thread goes on to start (workers, socket threads, timers and
/// continuations carry it with them). Two apps built on two flows — two tests side by side — never
/// see each other's services. The app's composition root registers what it builds and forgets it
/// on dispose; the main loop registers itself; the named single-instance accessors of the managers
/// read the scope through <see cref="Find{T}"/>. Any thread.
/// </summary>
public sealed class AppScope
{
    private static readonly AsyncLocal<AppScope?> current = new();

    private readonly ConcurrentDictionary<Type, object> services = new();

    private AppScope()
    {
    }

    /// <summary>The scope of this flow, or null when no app or manager was made on it.</summary>
    public static AppScope? Current => current.Value;

    /// <summary>The scope of this flow, made now when there is none (a manager built alone, in a test).</summary>
    public static AppScope Ambient => current.Value ??= new AppScope();

    /// <summary>
    /// Makes sure this flow has a scope and returns it. Call it where a flow begins, before any
    /// asynchronous step that builds an app: a scope first made inside an async method is that
    /// method's alone and is gone once it returns, while one made before it is shared with it.
    /// </summary>
    public static AppScope Ensure() => Ambient;

    /// <summary>
    /// Runs <paramref name="action"/> with <paramref name="scope"/> as this flow's scope, then puts
    /// the flow's own back: an app torn down from another flow still reaches its own services.
    /// </summary>
    public static void Run(AppScope scope, Action action)
    {
        ArgumentNullException.ThrowIfNull(scope);
        ArgumentNullException.ThrowIfNull(action);
        var previous = current.Value;
        current.Value = scope;
        try
        {
            action();
        }
        finally
        {
            current.Value = previous;
        }
    }

    /// <summary>The types registered in this scope now, for <see cref="ForgetAllBut"/>.</summary>
    public IReadOnlyCollection<Type> Registered => services.Keys.ToArray();

    /// <summary>Forgets every service but those of the types in <paramref name="kept"/> (an app's end: what it registered goes).</summary>
    public void ForgetAllBut(IReadOnlyCollection<Type> kept)
    {
        ArgumentNullException.ThrowIfNull(kept);
        foreach (var type in services.Keys)
        {
            if (!kept.Contains(type))
                services.TryRemove(type, out _);
        }
    }

    /// <summary>The service of type <typeparamref name="T"/> in this flow's scope, or null.</summary>
    public static T? Find<T>() where T : class =>
        current.Value is { } scope && scope.services.TryGetValue(typeof(T), out var service) ? (T)service : null;

    /// <summary>Makes <paramref name="service"/> this flow's <typeparamref name="T"/> (a scope is made when there is none).</summary>
    public static T Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        Ambient.services[typeof(T)] = service;
        return service;
    }

    /// <summary>Makes <paramref name="service"/> this flow's <typeparamref name="T"/>, or forgets it when null.</summary>
    public static void Put<T>(T? service) where T : class
    {
        if (service is null)
            Clear<T>();
        else
            Set(service);
    }

    /// <summary>Forgets this flow's <typeparamref name="T"/>, when it is <paramref name="service"/> (or any, when null).</summary>
    public static void Clear<T>(T? service = null) where T : class
    {
        if (current.Value is not { } scope)
            return;
        if (service is null)
            scope.services.TryRemove(typeof(T), out _);
        else
            scope.services.TryRemove(new KeyValuePair<Type, object>(typeof(T), service));
    }

    /// <summary>This flow's <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public static T GetOrAdd<T>(Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        var services = Ambient.services;
        // Looked up first: the adding overload takes a delegate that would be made on every call.
        return services.TryGetValue(typeof(T), out var service) ? (T)service : (T)services.GetOrAdd(typeof(T), create());
    }
}
