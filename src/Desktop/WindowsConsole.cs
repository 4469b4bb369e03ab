using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace GloopWorks.Desktop;

/// <summary>
/// On Windows the game is a windowed program, so Windows gives it no console of its own: started from a double
/// click, no black box opens beside the game. Its output (--help, errors, the log) still has to go somewhere:
/// <list type="bullet">
/// <item>to wherever the caller redirected it (a pipe or a file), which Windows hands over as usual;</item>
/// <item>else to the console of the command prompt that started it;</item>
/// <item>else (started from Explorer or a shortcut) to <see cref="LogFile"/>, written afresh on every start.</item>
/// </list>
/// </summary>
[SupportedOSPlatform("windows")]
internal static partial class WindowsConsole
{
    private const int StdOutput = -11;
    private const int StdError = -12;
    private const uint AttachParentProcess = 0xFFFFFFFF;
    private const uint GenericWrite = 0x40000000;
    private const uint FileShareReadWrite = 3;
    private const uint OpenExisting = 3;

    /// <summary>%LOCALAPPDATA%\GloopWorks\gloopworks.log: the log of the last start that had no console to write to.</summary>
    public static string LogFile =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "GloopWorks", "gloopworks.log");

    /// <summary>Points Console.Out and Console.Error somewhere a person can read them. Call before anything writes.</summary>
    public static void Connect()
    {
        bool outHandled = IsUsable(GetStdHandle(StdOutput));
        bool errHandled = IsUsable(GetStdHandle(StdError));
        if (outHandled && errHandled)
            return;

        TextWriter? writer = null;
        if (AttachConsole(AttachParentProcess))
            writer = ConsoleWriter();
        writer ??= LogFileWriter();
        if (writer is null)
            return;
        if (!outHandled) Console.SetOut(writer);
        if (!errHandled) Console.SetError(writer);
    }

    private static bool IsUsable(nint handle) => handle != 0 && handle != -1 && GetFileType(handle) != 0;

    /// <summary>The parent's console, opened by its device name (attaching alone leaves the standard handles empty).</summary>
    private static TextWriter? ConsoleWriter()
    {
        var handle = CreateFileW("CONOUT$", GenericWrite, FileShareReadWrite, 0, OpenExisting, 0, 0);
        if (handle.IsInvalid)
        {
            handle.Dispose();
            return null;
        }
        // A prompt already shows where the game's first line would go: start on a fresh line.
        var writer = new StreamWriter(new FileStream(handle, FileAccess.Write), new UTF8Encoding(false)) { AutoFlush = true };
        writer.WriteLine();
        return TextWriter.Synchronized(writer);
    }

    private static TextWriter? LogFileWriter()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(LogFile)!);
            var stream = new FileStream(LogFile, FileMode.Create, FileAccess.Write, FileShare.Read);
            return TextWriter.Synchronized(new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // nowhere to write: the game runs all the same
        }
    }

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    private static partial uint GetFileType(nint handle);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16, SetLastError = true)]
    private static partial SafeFileHandle CreateFileW(string name, uint access, uint share, nint security, uint disposition, uint flags, nint template);
}
