using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quorlen.Engine.Raylib;

/// <summary>Keeps the Linux sound library from writing its own error lines while raylib looks for an output.</summary>
/// <remarks>
/// On a machine without a sound card ALSA prints a few dozen "cannot find card" lines to stderr as its
/// devices are probed; the game says it in one debug line of its own instead. Nothing happens where the
/// library is not installed.
/// </remarks>
internal static unsafe class AlsaMessages
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out nint library))
        {
            return;
        }
        if (NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out nint setHandler))
        {
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
        }
    }

    // The C handler is variadic; these first arguments are passed alike either way, and none is read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
