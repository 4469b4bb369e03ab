using System.Runtime.InteropServices;

namespace GloopWorks.Desktop;

/// <summary>
/// The few native calls MonoGame does not offer: finding the SDL library it loaded, and asking X11 whether a
/// window manager runs (without one, SDL's full-screen request is never answered and the window stays small).
/// </summary>
internal static unsafe partial class NativeDesktop
{
    /// <summary>The SDL2 already loaded in this process, or zero. Never loads a second copy.</summary>
    public static IntPtr LoadedSdl()
    {
        try
        {
            if (OperatingSystem.IsWindows())
                return GetModuleHandleW("SDL2.dll");
            const int RTLD_LAZY = 0x1, RTLD_NOLOAD_LINUX = 0x4, RTLD_NOLOAD_MAC = 0x10;
            if (OperatingSystem.IsMacOS())
                return dlopen_mac("libSDL2-2.0.0.dylib", RTLD_LAZY | RTLD_NOLOAD_MAC);
            // The loaded copy answers to its soname, wherever MonoGame loaded it from.
            return dlopen_linux("libSDL2-2.0.so.0", RTLD_LAZY | RTLD_NOLOAD_LINUX);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return IntPtr.Zero;
        }
    }

    /// <summary>
    /// Has SDL call <paramref name="watch"/> with each event as it is queued, on the thread that pumps them. False
    /// where there is no SDL to ask.
    /// </summary>
    public static bool AddEventWatch(delegate* unmanaged[Cdecl]<IntPtr, byte*, int> watch)
    {
        var sdl = LoadedSdl();
        if (sdl == IntPtr.Zero || !NativeLibrary.TryGetExport(sdl, "SDL_AddEventWatch", out var addWatch)) return false;
        ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)addWatch)((IntPtr)watch, IntPtr.Zero);
        return true;
    }

    private static IntPtr _windowPosition, _x11Display, _queryPointer;
    private static nuint _x11Root;
    private static bool _pointerLookedUp;

    /// <summary>
    /// The pointer relative to the window's client area, asked of the X server itself. While a button is
    /// held the window has the pointer grabbed, and with some X servers (a virtual screen driven by XTest)
    /// the motion events that SDL turns into MonoGame's mouse position stop coming; the server's own
    /// pointer is always right. False where this is not X11: MonoGame's position then stands.
    /// </summary>
    public static bool TryPointerInWindow(IntPtr sdlWindow, out int x, out int y)
    {
        x = y = 0;
        if (!_pointerLookedUp)
        {
            _pointerLookedUp = true;
            LookUpPointer();
        }
        if (_queryPointer == IntPtr.Zero || _windowPosition == IntPtr.Zero || sdlWindow == IntPtr.Zero) return false;
        nuint rootReturn, childReturn;
        int rx, ry, wx0, wy0, wx, wy;
        uint mask;
        var ok = ((delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int>)_queryPointer)(
            _x11Display, _x11Root, &rootReturn, &childReturn, &rx, &ry, &wx0, &wy0, &mask);
        if (ok == 0) return false;
        ((delegate* unmanaged[Cdecl]<IntPtr, int*, int*, void>)_windowPosition)(sdlWindow, &wx, &wy);
        x = rx - wx;
        y = ry - wy;
        return true;
    }

    private static void LookUpPointer()
    {
        if (!OperatingSystem.IsLinux() || SdlVideoDriver() != "x11") return;
        var sdl = LoadedSdl();
        if (sdl == IntPtr.Zero || !NativeLibrary.TryGetExport(sdl, "SDL_GetWindowPosition", out _windowPosition)) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XDefaultRootWindow", out var root)
            || !NativeLibrary.TryGetExport(x11, "XQueryPointer", out var query))
            return;
        // A connection of our own, kept for the program's life: one round trip per frame while a button is held.
        var display = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (display == IntPtr.Zero) return;
        _x11Display = display;
        _x11Root = ((delegate* unmanaged[Cdecl]<IntPtr, nuint>)root)(display);
        _queryPointer = query;
    }

    /// <summary>
    /// Whether the X server that DISPLAY names answers: a connection is opened and closed at once (well under a
    /// millisecond on a local server). True when libX11 is not there to ask: SDL then finds out by itself.
    /// </summary>
    public static bool X11DisplayAnswers()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return true;
        try
        {
            var open = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var display = open(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return false;
            close(display);
            return true;
        }
        catch (EntryPointNotFoundException)
        {
            return true;
        }
    }

    /// <summary>
    /// Whether a Wayland compositor listens where WAYLAND_DISPLAY points: its socket, by name in XDG_RUNTIME_DIR or
    /// as a full path. Connecting is all it takes; nothing is sent.
    /// </summary>
    public static bool WaylandDisplayAnswers(string display)
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var path = Path.IsPathRooted(display) ? display : string.IsNullOrEmpty(runtime) ? null : Path.Combine(runtime, display);
        if (path is null)
            return false;
        try
        {
            using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix,
                System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    /// <summary>SDL's stand-in video drivers: they open no window anyone sees.</summary>
    public static bool IsHeadlessVideoDriver(string? driver) => driver is "offscreen" or "dummy" or "evdev";

    /// <summary>SDL's video driver name ("x11", "wayland", "windows", "cocoa"...), or null.</summary>
    public static string? SdlVideoDriver()
    {
        var sdl = LoadedSdl();
        if (sdl == IntPtr.Zero || !NativeLibrary.TryGetExport(sdl, "SDL_GetCurrentVideoDriver", out var fn))
            return null;
        var name = ((delegate* unmanaged[Cdecl]<IntPtr>)fn)();
        return name == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(name);
    }

    /// <summary>
    /// False only when the X server positively has no EWMH window manager (a bare Xvfb, a kiosk X session).
    /// Any doubt (not X11, no libX11) answers true, the normal desktop case.
    /// </summary>
    public static bool HasWindowManager()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return true;
        if (SdlVideoDriver() is { } driver && driver != "x11")
            return true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return true;
        try
        {
            var open = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var root = (delegate* unmanaged[Cdecl]<IntPtr, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var intern = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int, nuint>)NativeLibrary.GetExport(x11, "XInternAtom");
            var getProperty = (delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)
                NativeLibrary.GetExport(x11, "XGetWindowProperty");
            var free = (delegate* unmanaged[Cdecl]<void*, int>)NativeLibrary.GetExport(x11, "XFree");

            var display = open(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return true;
            try
            {
                var name = "_NET_SUPPORTING_WM_CHECK\0"u8;
                nuint atom;
                fixed (byte* n = name)
                    atom = intern(display, n, 1);           // only_if_exists: no WM ever set it -> 0
                if (atom == 0)
                    return false;
                const nuint XA_WINDOW = 33;
                nuint type = 0, items = 0, after = 0;
                int format = 0;
                byte* data = null;
                var status = getProperty(display, root(display), atom, 0, 1, 0, XA_WINDOW, &type, &format, &items, &after, &data);
                if (data != null)
                    free(data);
                return status != 0 || items > 0;
            }
            finally
            {
                close(display);
            }
        }
        catch (EntryPointNotFoundException)
        {
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    [LibraryImport("kernel32", StringMarshalling = StringMarshalling.Utf16)]
    private static partial IntPtr GetModuleHandleW(string name);

    /// <summary>
    /// Hands the C heap's free pages back to the system (glibc). The graphics driver compiles its shaders with many
    /// small allocations and frees them, but the pages stay with the process until asked for. A C library without
    /// malloc_trim (musl) simply keeps them.
    /// </summary>
    public static void TrimNativeHeap()
    {
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libdl.so.2", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr dlopen_linux(string file, int mode);

    [LibraryImport("/usr/lib/libSystem.dylib", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr dlopen_mac(string file, int mode);
}
