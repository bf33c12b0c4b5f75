/*
 * Puts text on the system clipboard by calling two SDL functions through delegates bound at run
 * time. TryCreate walks the candidate paths until a library loads, then the private constructor
 * looks up both exports. TrySetText passes the text as UTF-8 and, when SDL reports failure, asks
 * it for the reason.
 */
using System.Runtime.InteropServices;
using Zorvik.Engine.Platform;

namespace Zorvik.Desktop.Sharing;

/// <summary>
/// The system clipboard through the SDL library the window already runs on (loaded once more by
/// path, which hands back the same library). Only usable while the window exists.
/// </summary>
public sealed class SdlClipboard : IClipboard
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetClipboardText(IntPtr utf8);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetError();

    private readonly SetClipboardText _setText;
    private readonly GetError _getError;

    private SdlClipboard(IntPtr library)
    {
        // GetExport throws EntryPointNotFoundException when a name is absent; TryCreate turns that
        // into null and a reason.
        _setText = Marshal.GetDelegateForFunctionPointer<SetClipboardText>(NativeLibrary.GetExport(library, "SDL_SetClipboardText"));
        _getError = Marshal.GetDelegateForFunctionPointer<GetError>(NativeLibrary.GetExport(library, "SDL_GetError"));
    }

    /// <summary>The clipboard, or null (with the reason) when the SDL library cannot be found.</summary>
    public static SdlClipboard? TryCreate(out string problem)
    {
        foreach (var candidate in Candidates())
        {
            if (!NativeLibrary.TryLoad(candidate, out var library)) continue;
            try
            {
                problem = "";
                return new SdlClipboard(library);
            }
            catch (EntryPointNotFoundException ex)
            {
                // A library that loads but lacks an export ends the search; later candidates are
                // not tried.
                problem = ex.Message;
                return null;
            }
        }
        problem = "the SDL library was not found";
        return null;
    }

    private static IEnumerable<string> Candidates()
    {
        var name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        var rid = OperatingSystem.IsWindows() ? "win-x64" : OperatingSystem.IsMacOS() ? "osx"
            : RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64";
        // Order matters, as the first that loads wins: the runtimes folder, then the program's own
        // folder, then the bare name, which leaves the search to the system's loader.
        yield return Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", name);
        yield return Path.Combine(AppContext.BaseDirectory, name);
        yield return name;
    }

    public bool TrySetText(string text, out string problem)
    {
        // This buffer is unmanaged, so the finally block frees it on success, failure or
        // exception.
        var utf8 = Marshal.StringToCoTaskMemUTF8(text);
        try
        {
            if (_setText(utf8) == 0)
            {
                problem = "";
                return true;
            }
        }
        finally
        {
            Marshal.FreeCoTaskMem(utf8);
        }
        // SDL owns the error string, so it is copied into a managed one and not freed here.
        problem = Marshal.PtrToStringUTF8(_getError()) ?? "unknown SDL error";
        return false;
    }
}
