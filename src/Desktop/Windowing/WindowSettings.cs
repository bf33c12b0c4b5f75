using Zorvik.Engine.Storage;

namespace Zorvik.Desktop.Windowing;

/// <summary>The window's size and fullscreen state, kept in the settings store between runs.</summary>
public sealed record WindowSettings(int Width, int Height, bool Fullscreen)
{
    public const string WidthKey = "window.width";
    public const string HeightKey = "window.height";
    public const string FullscreenKey = "window.fullscreen";

    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinWidth = 480;
    public const int MinHeight = 270;
    public const int MaxSide = 16384;

    public static readonly WindowSettings Default = new(DefaultWidth, DefaultHeight, false);

    /// <summary>
    /// Reads the stored state; a value that is missing or odd (not a number, out of bounds, a
    /// fullscreen flag other than 0 or 1) falls back to its default. The size is then fitted to
    /// the screen, when the screen's size is known.
    /// </summary>
    public static WindowSettings Load(SettingsStore store, int screenWidth = 0, int screenHeight = 0)
    {
        var width = store.TryGetInt(WidthKey, out var w) && w is >= MinWidth and <= MaxSide ? w : DefaultWidth;
        var height = store.TryGetInt(HeightKey, out var h) && h is >= MinHeight and <= MaxSide ? h : DefaultHeight;
        var fullscreen = store.TryGetInt(FullscreenKey, out var f) && f == 1;
        return new WindowSettings(width, height, fullscreen).FittedTo(screenWidth, screenHeight);
    }

    /// <summary>This state with its size fitted to a screen of the given size, when that is known.</summary>
    public WindowSettings FittedTo(int screenWidth, int screenHeight) => this with
    {
        Width = screenWidth >= MinWidth ? Math.Min(Width, screenWidth) : Width,
        Height = screenHeight >= MinHeight ? Math.Min(Height, screenHeight) : Height,
    };

    /// <summary>A windowed size worth keeping (a minimised or half-made window reports nonsense).</summary>
    public static bool IsSaneSize(int width, int height) =>
        width is >= MinWidth and <= MaxSide && height is >= MinHeight and <= MaxSide;

    /// <summary>Writes only what changed, since every write replaces the settings file.</summary>
    public void Save(SettingsStore store)
    {
        if (IsSaneSize(Width, Height))
        {
            Put(store, WidthKey, Width);
            Put(store, HeightKey, Height);
        }
        Put(store, FullscreenKey, Fullscreen ? 1 : 0);
    }

    private static void Put(SettingsStore store, string key, int value)
    {
        if (!store.HasKey(key) || !store.TryGetInt(key, out var stored) || stored != value) store.SetInt(key, value);
    }
}
