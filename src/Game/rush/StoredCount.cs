using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;

namespace Zorvik.Rushes;

/// <summary>Reads a stored count that a hand-edited or damaged file may have spoiled.</summary>
internal static class StoredCount
{
    /// <summary>
    /// The value under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is absent,
    /// not a 32-bit integer or below <paramref name="minimum"/>; a bad value brings one warning and
    /// stays in the file until the owner writes its own.
    /// </summary>
    public static int Read(SettingsStore store, string key, int defaultValue, int minimum, Log log)
    {
        if (!store.HasKey(key)) return defaultValue;
        // The store itself warns about a value that is no 32-bit integer.
        if (!store.TryGetInt(key, out var value)) return defaultValue;
        if (value >= minimum) return value;
        log.Warning($"rush: stored '{key}' is {value}, below {minimum}; reading it as {defaultValue}");
        return defaultValue;
    }
}
