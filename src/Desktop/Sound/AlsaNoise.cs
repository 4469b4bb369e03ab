using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace GloopWorks.Desktop;

/// <summary>
/// On a Linux machine without a sound card, the ALSA library prints its own complaints ("ALSA lib pcm.c:... Unknown
/// PCM default", eight of them) straight to stderr while OpenAL looks for a device, ahead of the game's one line
/// that says it runs silent. This hands ALSA an error handler that only counts them. ALSA is looked up only if it
/// is there; the same copy is the one OpenAL loads later, so its handler is the one that counts.
/// </summary>
internal static unsafe class AlsaNoise
{
    private static int _count;
    private static bool _installed;

    /// <summary>Messages ALSA reported since <see cref="Quiet"/>.</summary>
    public static int Count => Volatile.Read(ref _count);

    /// <summary>Installs the counting handler once; does nothing where there is no ALSA.</summary>
    public static void Quiet()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        _installed = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        // The handler is variadic in C (a printf format and its values follow); only the fixed leading arguments are
        // declared, and none of them is read.
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)setHandler)(&Counted);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Counted(IntPtr file, int line, IntPtr function, int error, IntPtr format) => Interlocked.Increment(ref _count);
}
