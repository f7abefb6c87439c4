using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace MageDuel.Engine.Raylib;

/// <summary>
/// Keeps the Linux sound library from writing its own error lines to standard error while the
/// sound device is opened: on a machine without a sound card (a server, CI under Xvfb) it prints
/// some thirty "ALSA lib ... cannot find card" lines before the game can say, once, that it runs
/// silent. The library's default reporting is put back afterwards, so faults of a device that
/// did open are still told. Anywhere else, or without the library, it does nothing.
/// </summary>
internal static class AlsaErrorsQuiet
{
    private const string Library = "libasound.so.2";

    /// <summary>Runs <paramref name="open"/> with the sound library's error lines silenced.</summary>
    public static void During(Action open)
    {
        // Held loaded throughout: the sound device loads the same library, and the handler set
        // here lasts only as long as some reference keeps it in memory.
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(Library, out var library))
        {
            open();
            return;
        }
        try
        {
            bool silenced = Set(library, quiet: true);
            try { open(); }
            finally
            {
                if (silenced) Set(library, quiet: false);
            }
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }

    private static unsafe bool Set(IntPtr library, bool quiet)
    {
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export)) return false;
        var setHandler = (delegate* unmanaged[Cdecl]<IntPtr, int>)export;
        // A null handler is the library's own, which writes to standard error.
        var handler = quiet ? (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Ignore : IntPtr.Zero;
        return setHandler(handler) == 0;
    }

    // The library calls it as a printf-like function; the arguments after the format are never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }
}
