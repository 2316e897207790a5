using System.Runtime.InteropServices;

namespace Quorlen.Engine.Raylib;

/// <summary>
/// glFlush, through the GL function pointer that raylib's loader filled in: a software GL (llvmpipe) fills
/// what it was given only when flushed, on threads of its own, so a flush in mid-frame lets it fill the
/// first layers while the rest of the frame is still being prepared. raylib itself flushes only at the swap.
/// </summary>
/// <remarks>Where raylib's library does not export its loader's pointers (Windows), nothing is flushed early; the picture is the same.</remarks>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> s_flush = Find();

    public static void Now()
    {
        if (s_flush is not null)
        {
            s_flush();
        }
    }

    private static delegate* unmanaged<void> Find()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out nint library)
            || !NativeLibrary.TryGetExport(library, "glad_glFlush", out nint pointer))
        {
            return null;
        }
        // The export is the loader's variable; it holds the function once the window's context is made.
        return *(delegate* unmanaged<void>*)pointer;
    }
}
