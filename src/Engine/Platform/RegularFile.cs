using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace GloopWorks.Engine;

/// <summary>What a path names, links followed.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A FIFO, a device node, a socket: nothing the game reads or writes over.</summary>
    Other,
}

/// <summary>
/// Reads and writes of the game's own small files (settings, the atlas cache, screenshots) that cannot be led
/// astray by what stands at their path: a FIFO would hang the start in open(), a link to /dev/zero would be read
/// until memory runs out, and a link planted at a temporary name would have the game write through it.
/// Reading opens without blocking and accepts a regular file within a size limit only; a new file is always
/// created under a unique name with exclusive create, which never follows a link.
/// </summary>
public static class RegularFile
{
    /// <summary>
    /// Opens <paramref name="path"/> for reading if it is a regular file (links followed) of at most
    /// <paramref name="maxBytes"/> bytes. Throws <see cref="FileNotFoundException"/> when nothing is there,
    /// <see cref="InvalidDataException"/> when something else is there or it is too big, and the usual
    /// IOException or UnauthorizedAccessException when it cannot be opened.
    /// </summary>
    public static FileStream OpenRead(string path, long maxBytes)
    {
        FileStream stream;
        if (OperatingSystem.IsWindows())
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            if (File.GetAttributes(path).HasFlag(FileAttributes.Device))
            {
                stream.Dispose();
                throw new InvalidDataException($"{Path.GetFileName(path)} is not a regular file");
            }
        }
        else
        {
            // O_NONBLOCK: opening a FIFO returns at once instead of waiting for a writer; fstat then refuses it.
            var fd = Posix.open(path, Posix.ReadOnlyNonBlocking);
            if (fd < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                throw errno switch
                {
                    Posix.ENOENT or Posix.ENOTDIR => new FileNotFoundException($"{Path.GetFileName(path)} is not there", path),
                    Posix.EACCES or Posix.EPERM => new UnauthorizedAccessException($"access to {Path.GetFileName(path)} is denied"),
                    _ => new IOException($"{Path.GetFileName(path)} could not be opened ({Marshal.GetPInvokeErrorMessage(errno)})"),
                };
            }
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            if (Posix.KindOf(handle) != FileKind.Regular)
            {
                handle.Dispose();
                throw new InvalidDataException($"{Path.GetFileName(path)} is not a regular file");
            }
            stream = new FileStream(handle, FileAccess.Read, 1);
        }
        if (stream.Length > maxBytes)
        {
            var length = stream.Length;
            stream.Dispose();
            throw new InvalidDataException($"{Path.GetFileName(path)} is {length} bytes, more than the {maxBytes} it may be");
        }
        return stream;
    }

    /// <summary>The whole file, with the checks of <see cref="OpenRead"/>; never reads past the limit.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var stream = OpenRead(path, maxBytes);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        // A file that grew while it was read is read no further: the limit holds whatever it holds now.
        return bytes;
    }

    /// <summary>What is at <paramref name="path"/>, links followed (a dangling link is Missing).</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            if (Directory.Exists(path)) return FileKind.Directory;
            if (!File.Exists(path)) return FileKind.Missing;
            return File.GetAttributes(path).HasFlag(FileAttributes.Device) ? FileKind.Other : FileKind.Regular;
        }
        return Posix.KindOf(path);
    }

    /// <summary>
    /// A new, empty file beside <paramref name="target"/> under a name no one else uses (the target's name, this
    /// process's id, a random part, ".tmp"), created exclusively: an existing file or link at that name fails the
    /// create instead of being written through. The caller renames it over the target or deletes it.
    /// </summary>
    public static FileStream CreateTemporaryBeside(string target, out string temporaryPath)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(target))!;
        for (var attempt = 0; ; attempt++)
        {
            temporaryPath = Path.Combine(dir, $"{Path.GetFileName(target)}.{Environment.ProcessId}.{Random.Shared.Next():x8}{TemporarySuffix}");
            try
            {
                return new FileStream(temporaryPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
            }
            catch (IOException) when (attempt < 8)
            {
                // That name is taken (by a planted link or another file): draw another one.
            }
        }
    }

    /// <summary>How the temporary files of <see cref="CreateTemporaryBeside"/> end.</summary>
    public const string TemporarySuffix = ".tmp";

    /// <summary>
    /// Deletes temporary files beside <paramref name="target"/> that a killed run left (their process is gone),
    /// never one that a running copy of the game is writing. Links are deleted as links.
    /// </summary>
    public static void DeleteLeftoverTemporaries(string target)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(target))!;
            var prefix = Path.GetFileName(target) + ".";
            if (!Directory.Exists(dir)) return;
            foreach (var file in Directory.EnumerateFileSystemEntries(dir, prefix + "*" + TemporarySuffix))
            {
                var middle = Path.GetFileName(file).AsSpan(prefix.Length);
                var dot = middle.IndexOf('.');
                if (dot <= 0 || !int.TryParse(middle[..dot], out var pid) || pid == Environment.ProcessId || IsRunning(pid))
                    continue;
                try { File.Delete(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The two calls .NET does not offer: a non-blocking open, and the kind of file a path or handle names.</summary>
    private static class Posix
    {
        public const int ENOENT = 2, EPERM = 1, EACCES = 13, ENOTDIR = 20;

        public static int ReadOnlyNonBlocking => OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()
            ? 0x0004 | 0x01000000   // O_NONBLOCK | O_CLOEXEC (BSD values)
            : 0x0800 | 0x80000;     // O_NONBLOCK | O_CLOEXEC (Linux values)

        [DllImport("libc", SetLastError = true, EntryPoint = "open")]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        // The runtime's own portable stat (libSystem.Native ships with every .NET): its record starts with the same
        // two ints on every platform, and the mode's type bits are normalized to these values.
        private const int TypeMask = 0xF000, TypeDirectory = 0x4000, TypeRegular = 0x8000;

        [StructLayout(LayoutKind.Sequential, Size = 256)]
        private struct Status
        {
            public int Flags;
            public int Mode;
        }

        [DllImport("libSystem.Native", EntryPoint = "SystemNative_FStat", SetLastError = true)]
        private static extern int FStat(SafeHandle fd, out Status status);

        [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
        private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out Status status);

        public static FileKind KindOf(SafeHandle fd) => FStat(fd, out var s) != 0 ? FileKind.Missing : Kind(s.Mode);

        public static FileKind KindOf(string path) => Stat(path, out var s) != 0 ? FileKind.Missing : Kind(s.Mode);

        private static FileKind Kind(int mode) => (mode & TypeMask) switch
        {
            TypeRegular => FileKind.Regular,
            TypeDirectory => FileKind.Directory,
            _ => FileKind.Other,
        };
    }
}
