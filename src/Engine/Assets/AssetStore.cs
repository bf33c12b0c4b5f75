using R3;
using Zorvik.Engine.Time;

namespace Zorvik.Engine.Assets;

public sealed class AssetNotFoundException : Exception
{
    public AssetNotFoundException(string address)
        : base($"no asset at address '{address}'")
    {
        Address = address;
    }

    public string Address { get; }
}

public sealed class AssetLoadException : Exception
{
    public AssetLoadException(string address, Exception inner)
        : base($"asset '{address}' failed to load: {inner.Message}", inner)
    {
        Address = address;
    }

    public string Address { get; }
}

/// <summary>
/// Assets by address. A load is asynchronous: it completes on a later frame, on the game thread.
/// Providers are registered by the game's content building (models, icons, layouts).
/// </summary>
public sealed class AssetStore
{
    private readonly Dictionary<string, Func<object>> _providers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action> _preparers = new(StringComparer.Ordinal);
    private readonly GameClock _clock;

    public AssetStore(GameClock clock)
    {
        _clock = clock;
    }

    /// <summary>Registers a provider; its result is cached on first load.</summary>
    public void Register(string address, Func<object> provider)
    {
        _providers[address] = provider;
        _preparers.Remove(address);
        _cache.Remove(address);
    }

    /// <summary>
    /// Registers a provider with the part of its work that is safe on any thread (reading and
    /// building data, never scene objects; it keeps what it made for the provider): an
    /// asynchronous load starts that part on a worker at once, so the frame that delivers the
    /// asset only finishes it. Whatever it throws reaches the load through the provider.
    /// </summary>
    public void Register(string address, Func<object> provider, Action prepareOnWorker)
    {
        Register(address, provider);
        _preparers[address] = prepareOnWorker;
    }

    public bool Contains(string address) => _providers.ContainsKey(address);

    public IEnumerable<string> Addresses => _providers.Keys;

    /// <summary>Resolves now (for content building at start-up); throws for an unknown address.</summary>
    public T LoadNow<T>(string address) where T : class
    {
        if (_cache.TryGetValue(address, out var cached)) return Cast<T>(address, cached);
        if (!_providers.TryGetValue(address, out var provider)) throw new AssetNotFoundException(address);
        object value;
        try
        {
            value = provider();
        }
        catch (Exception ex) when (ex is not AssetNotFoundException)
        {
            throw new AssetLoadException(address, ex);
        }
        _cache[address] = value;
        return Cast<T>(address, value);
    }

    /// <summary>A stream that delivers the asset on the next frame and completes, or fails naming the address.</summary>
    public Observable<T> LoadAsync<T>(string address) where T : class
    {
        if (!_cache.ContainsKey(address) && _preparers.Remove(address, out var prepare))
            ThreadPool.UnsafeQueueUserWorkItem(static prepare => Prepare(prepare), prepare, preferLocal: false);
        return Observable.YieldFrame(_clock.Frames).Select(_ => LoadNow<T>(address)).Take(1);
    }

    private static void Prepare(Action prepare)
    {
        try
        {
            prepare();
        }
        catch (Exception)
        {
            // The load on the game thread meets the same failure and reports it.
        }
    }

    private static T Cast<T>(string address, object value) where T : class =>
        value as T ?? throw new AssetLoadException(address, new InvalidCastException($"it holds a {value.GetType().Name}, not a {typeof(T).Name}"));
}
