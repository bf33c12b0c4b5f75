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
    private readonly GameClock _clock;

    public AssetStore(GameClock clock)
    {
        _clock = clock;
    }

    /// <summary>Registers a provider; its result is cached on first load.</summary>
    public void Register(string address, Func<object> provider)
    {
        _providers[address] = provider;
        _cache.Remove(address);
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
    public Observable<T> LoadAsync<T>(string address) where T : class =>
        Observable.YieldFrame(_clock.Frames).Select(_ => LoadNow<T>(address)).Take(1);

    private static T Cast<T>(string address, object value) where T : class =>
        value as T ?? throw new AssetLoadException(address, new InvalidCastException($"it holds a {value.GetType().Name}, not a {typeof(T).Name}"));
}
