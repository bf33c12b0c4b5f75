using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zorvik.Desktop.Windowing;

/// <summary>
/// The left mouse button's presses and releases as SDL reports them, in order. MonoGame only
/// offers the button's state when it is asked, so a click that goes down and up between two
/// frames (a touchpad tap) would never be seen; an SDL event watch sees every one.
/// </summary>
internal sealed unsafe class SdlMouseButtons : IDisposable
{
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;

    // The same library MonoGame loaded: the loader hands back the copy already in the process.
    private static readonly string[] LibraryNames = OperatingSystem.IsWindows() ? ["SDL2.dll"]
        : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
        : ["libSDL2-2.0.so.0", "libSDL2.so"];

    private readonly object _gate = new();
    private readonly List<(bool Down, int X, int Y)> _pending = new();
    private readonly List<(bool Down, int X, int Y)> _draining = new();
    private readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void> _delWatch;
    private GCHandle _self;

    private SdlMouseButtons(IntPtr addWatch, IntPtr delWatch)
    {
        _delWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)delWatch;
        _self = GCHandle.Alloc(this);
        var add = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)addWatch;
        add(&OnEvent, GCHandle.ToIntPtr(_self));
    }

    /// <summary>Watches SDL's events, or says why it cannot (then the host reads the button's state each frame).</summary>
    public static SdlMouseButtons? TryCreate(out string? problem)
    {
        problem = null;
        foreach (var name in LibraryNames)
        {
            if (!NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeFolder(), "native", name), out var lib) &&
                !NativeLibrary.TryLoad(name, out lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add) && NativeLibrary.TryGetExport(lib, "SDL_DelEventWatch", out var del))
                return new SdlMouseButtons(add, del);
            problem = $"'{name}' has no event watch";
            return null;
        }
        problem ??= "the SDL library was not found";
        return null;
    }

    private static string RuntimeFolder()
    {
        var os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        return RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? os + "-arm64" : os + "-x64";
    }

    /// <summary>Hands the presses and releases since the last call to <paramref name="each"/>, oldest first.</summary>
    public void Drain(Action<bool, int, int> each)
    {
        lock (_gate)
        {
            _draining.AddRange(_pending);
            _pending.Clear();
        }
        foreach (var (down, x, y) in _draining) each(down, x, y);
        _draining.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
        var type = *(uint*)sdlEvent;
        if (type != MouseButtonDown && type != MouseButtonUp) return 1;
        var e = (byte*)sdlEvent;
        if (e[16] != LeftButton) return 1;
        if (GCHandle.FromIntPtr(userData).Target is SdlMouseButtons self)
        {
            lock (self._gate) self._pending.Add((type == MouseButtonDown, *(int*)(e + 20), *(int*)(e + 24)));
        }
        return 1;
    }

    public void Dispose()
    {
        if (!_self.IsAllocated) return;
        _delWatch(&OnEvent, GCHandle.ToIntPtr(_self));
        _self.Free();
    }
}
