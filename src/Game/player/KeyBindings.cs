using R3;
using Zorvik.Engine.Input;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Storage;

namespace Zorvik.Players;

/// <summary>What a player can bind keys to.</summary>
public enum InputAction
{
    SteerLeft,
    SteerRight,
    Pause,
}

/// <summary>
/// The keys of each rebindable action, two per action, kept in the settings file as
/// "settings.keys.steerLeft" = "A,Left" and so on. A key given to an action that another action
/// holds swaps with it, so no key ever does two things; a reset returns to the defaults.
/// </summary>
public sealed class KeyBindings : IDisposable
{
    public const int SlotsPerAction = 2;
    public const string STORAGE_KEY_PREFIX = "settings.keys.";

    private static readonly InputAction[] Actions = Enum.GetValues<InputAction>();

    private static readonly Key[][] Defaults =
    {
        new[] { Key.A, Key.Left },
        new[] { Key.D, Key.Right },
        new[] { Key.Escape, Key.P },
    };

    // The UI presses and walks with these, in play as well; a binding would fight it.
    private static readonly Key[] Reserved = { Key.Enter, Key.Tab };

    private readonly SettingsStore _store;
    private readonly Log _log;
    private readonly Key?[][] _keys = new Key?[Actions.Length][];
    private readonly Subject<Unit> _changed = new();

    public KeyBindings(SettingsStore store, Log log)
    {
        _store = store;
        _log = log;
        for (var a = 0; a < _keys.Length; a++) _keys[a] = new Key?[SlotsPerAction];
        Load();
    }

    /// <summary>Fires after every change of a binding.</summary>
    public Observable<Unit> Changed => _changed;

    public static string StorageKey(InputAction action) => STORAGE_KEY_PREFIX + char.ToLowerInvariant(action.ToString()[0]) + action.ToString()[1..];

    public static IReadOnlyList<Key> DefaultKeys(InputAction action) => Defaults[(int)action];

    public static bool IsReserved(Key key) => Array.IndexOf(Reserved, key) >= 0;

    public Key? Get(InputAction action, int slot) => _keys[(int)action][slot];

    /// <summary>The action's keys in slot order (a slot may be empty).</summary>
    public IEnumerable<Key> KeysOf(InputAction action)
    {
        foreach (var k in _keys[(int)action])
            if (k is { } key) yield return key;
    }

    public bool IsHeld(InputState input, InputAction action)
    {
        foreach (var k in _keys[(int)action])
            if (k is { } key && input.IsHeld(key)) return true;
        return false;
    }

    /// <summary>One of the action's keys went down this frame (a tap released before the frame included).</summary>
    public bool WasPressed(InputState input, InputAction action)
    {
        foreach (var k in _keys[(int)action])
            if (k is { } key && input.WasPressed(key)) return true;
        return false;
    }

    /// <summary>
    /// Gives <paramref name="key"/> to the action's <paramref name="slot"/>. Where another slot held
    /// it, that slot takes the key this one had. False (nothing changes) for a key the UI keeps for
    /// itself, or when the swap would leave the other action without any key.
    /// </summary>
    public bool Rebind(InputAction action, int slot, Key key)
    {
        if (IsReserved(key)) return false;
        var mine = _keys[(int)action];
        var old = mine[slot];
        if (old == key) return true;
        var (otherAction, otherSlot) = Find(key);
        if (otherAction >= 0)
        {
            var other = _keys[otherAction];
            if (old == null && other.Count(k => k != null) == 1) return false;
            other[otherSlot] = old;
        }
        mine[slot] = key;
        Save((int)action);
        if (otherAction >= 0 && otherAction != (int)action) Save(otherAction);
        _log.Info(otherAction >= 0 && old is { } swapped && otherAction != (int)action
            ? $"key bindings: {KeyNames.Display(key)} for {Describe(action)}, {KeyNames.Display(swapped)} for {Describe((InputAction)otherAction)}"
            : $"key bindings: {KeyNames.Display(key)} for {Describe(action)}");
        _changed.OnNext(Unit.Default);
        return true;
    }

    /// <summary>Every action back to its default keys.</summary>
    public void Reset()
    {
        for (var a = 0; a < _keys.Length; a++)
        {
            SetDefault(a);
            _store.DeleteKey(StorageKey(Actions[a]));
        }
        _log.Info("key bindings: back to the defaults");
        _changed.OnNext(Unit.Default);
    }

    private (int Action, int Slot) Find(Key key)
    {
        for (var a = 0; a < _keys.Length; a++)
            for (var s = 0; s < SlotsPerAction; s++)
                if (_keys[a][s] == key) return (a, s);
        return (-1, -1);
    }

    private void SetDefault(int action)
    {
        for (var s = 0; s < SlotsPerAction; s++) _keys[action][s] = s < Defaults[action].Length ? Defaults[action][s] : null;
    }

    private void Save(int action)
    {
        var names = _keys[action].Where(k => k != null).Select(k => k!.Value.ToString());
        _store.SetString(StorageKey(Actions[action]), string.Join(",", names));
    }

    private void Load()
    {
        var bad = new List<string>();
        var fromStore = new bool[_keys.Length];
        for (var a = 0; a < _keys.Length; a++)
        {
            var storageKey = StorageKey(Actions[a]);
            SetDefault(a);
            if (!_store.HasKey(storageKey)) continue;
            if (_store.TryGetString(storageKey, out var text) && TryParse(text, out var keys))
            {
                for (var s = 0; s < SlotsPerAction; s++) _keys[a][s] = s < keys.Count ? keys[s] : null;
                fromStore[a] = true;
            }
            else
            {
                bad.Add($"{Describe(Actions[a])} names no usable key");
            }
        }
        // Two actions on one key: both go back to their defaults, which may in turn meet a stored
        // key of a third; repeat until no key does two things (the defaults never clash).
        for (var changed = true; changed;)
        {
            changed = false;
            for (var a = 0; a < _keys.Length; a++)
                for (var b = a + 1; b < _keys.Length; b++)
                {
                    if (!Clash(a, b)) continue;
                    foreach (var x in new[] { a, b })
                    {
                        if (!fromStore[x]) continue;
                        fromStore[x] = false;
                        SetDefault(x);
                        bad.Add($"{Describe(Actions[x])} shares a key with {Describe(Actions[x == a ? b : a])}");
                        changed = true;
                    }
                }
        }
        if (bad.Count > 0)
            _log.Warning($"key bindings: {string.Join("; ", bad)}; using the default keys for {(bad.Count == 1 ? "it" : "those")}");
    }

    private bool Clash(int a, int b)
    {
        foreach (var k in _keys[a])
            if (k != null && Array.IndexOf(_keys[b], k) >= 0) return true;
        return false;
    }

    private static bool TryParse(string text, out List<Key> keys)
    {
        keys = new List<Key>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            if (!KeyNames.TryParse(part, out var key) || IsReserved(key)) return false;
            if (!keys.Contains(key)) keys.Add(key);
        }
        return keys.Count is > 0 and <= SlotsPerAction;
    }

    private static string Describe(InputAction action) => action switch
    {
        InputAction.SteerLeft => "steer left",
        InputAction.SteerRight => "steer right",
        _ => "pause",
    };

    public void Dispose() => _changed.Dispose();
}
