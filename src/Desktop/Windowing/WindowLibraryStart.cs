using System.Runtime.InteropServices;

namespace Zorvik.Desktop.Windowing;

/// <summary>
/// Starts SDL's video (it connects to the display and loads its drivers, a good part of start-up)
/// before the window is made, while the session opens on another thread. It must start on the
/// thread that makes the window. The framework's own start, when the window is made, then only
/// counts one more user, and its shutdown ends both. A start that fails here is left for the
/// framework's own start to report as it always has.
/// </summary>
internal static unsafe class WindowLibraryStart
{
    private const uint Video = 0x20;

    public static void StartVideo()
    {
        try
        {
            // Only the copy that ships with the game, which the framework loads: never one of the system's.
            foreach (var path in BundledLibraries())
            {
                if (!File.Exists(path) || !NativeLibrary.TryLoad(path, out var library)) continue;
                if (NativeLibrary.TryGetExport(library, "SDL_Init", out var init)) _ = ((delegate* unmanaged[Cdecl]<uint, int>)init)(Video);
                return;
            }
        }
        catch (Exception ex) when (ex is BadImageFormatException or DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            // The window's own start meets the same problem and says what it is.
        }
    }

    private static IEnumerable<string> BundledLibraries()
    {
        var name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        var os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        var rid = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? os + "-arm64" : os + "-x64";
        yield return Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", name);
        yield return Path.Combine(AppContext.BaseDirectory, name);
    }
}
