using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quorlen.Engine.Raylib;

/// <summary>
/// Sees every press and release of the mouse buttons as the window system reports them, before raylib folds
/// them into one state per frame: a click whose press and release arrive between two frames (a touchpad tap,
/// a scripted click) leaves no trace in that state.
/// </summary>
/// <remarks>
/// raylib links its window library in without exporting it, so the button callback is swapped through the
/// functions' offsets in the library's own symbol table; every event is passed on to raylib's callback. Where
/// that cannot be done (another platform, a stripped build, a mismatch) nothing is swapped and
/// <see cref="IsInstalled"/> stays false.
/// </remarks>
internal static unsafe class MouseButtonTap
{
    private const int Capacity = 64;
    private const string Anchor = "InitWindow";
    private const string SetCallback = "glfwSetMouseButtonCallback";
    private const string CurrentContext = "glfwGetCurrentContext";

    private static readonly (int Button, bool Down)[] s_events = new (int, bool)[Capacity];
    private static int s_count;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_raylibCallback;

    public static bool IsInstalled { get; private set; }

    /// <summary>Swaps the callback of the window that raylib just opened on this thread; false when it cannot.</summary>
    public static bool Install()
    {
        if (IsInstalled)
        {
            return true;
        }
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            return false;
        }
        try
        {
            nint library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            nint anchor = NativeLibrary.GetExport(library, Anchor);
            if (dladdr(anchor, out DlInfo info) == 0 || info.FileName == 0 || Marshal.PtrToStringUTF8(info.FileName) is not { } path)
            {
                return false;
            }
            Dictionary<string, ulong> offsets = ElfLocalSymbols.FindFunctions(path, [Anchor, SetCallback, CurrentContext]);
            // The exported function must lie where the table says, or the table is not this library's.
            if (!offsets.TryGetValue(Anchor, out ulong anchorOffset) || info.Base + (nint)anchorOffset != anchor
                || !offsets.TryGetValue(SetCallback, out ulong setOffset) || !offsets.TryGetValue(CurrentContext, out ulong contextOffset))
            {
                return false;
            }
            var currentContext = (delegate* unmanaged[Cdecl]<nint>)(info.Base + (nint)contextOffset);
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(info.Base + (nint)setOffset);
            nint window = currentContext();
            if (window == 0)
            {
                return false;
            }
            s_raylibCallback = setCallback(window, &OnButton);
            IsInstalled = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Moves the events of <paramref name="button"/> since the last call into <paramref name="events"/> (true for a press), oldest first.</summary>
    public static void Take(int button, List<bool> events)
    {
        int kept = 0;
        for (int i = 0; i < s_count; i++)
        {
            if (s_events[i].Button == button)
            {
                events.Add(s_events[i].Down);
            }
            else
            {
                s_events[kept++] = s_events[i];
            }
        }
        s_count = kept;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // Nothing here may throw: an exception cannot cross back into the native caller.
        if (s_count == Capacity)
        {
            // Nobody has taken events for a long while: the oldest are of no use any more.
            Array.Copy(s_events, Capacity / 2, s_events, 0, Capacity / 2);
            s_count = Capacity / 2;
        }
        s_events[s_count++] = (button, action != 0);
        if (s_raylibCallback != null)
        {
            s_raylibCallback(window, button, action, mods);
        }
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, out DlInfo info);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }
}
