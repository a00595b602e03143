using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Lanehold.Engine.Platform;

/// <summary>
/// A file written only at its end. On Linux it is opened for appending and each record goes out in one write call,
/// so the system puts every record whole at the current end, even when another process appends to the same file.
/// Elsewhere the end is looked up again before each record.
/// </summary>
internal sealed class AppendOnlyFile : IDisposable
{
    // Linux's open flags.
    private const int O_WRONLY = 0x1, O_CREAT = 0x40, O_APPEND = 0x400, O_CLOEXEC = 0x80000;
    private const int Mode0644 = 0x1A4;

    private readonly SafeFileHandle? handle;
    private readonly FileStream? stream;

    private AppendOnlyFile(SafeFileHandle? handle, FileStream? stream)
    {
        this.handle = handle;
        this.stream = stream;
    }

    /// <summary>Opens or creates the file; IOException or UnauthorizedAccessException when it cannot be.</summary>
    public static AppendOnlyFile Open(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            int fd = open(path, O_WRONLY | O_CREAT | O_APPEND | O_CLOEXEC, Mode0644);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                string why = Marshal.GetPInvokeErrorMessage(errno);
                // EACCES, EPERM, EROFS
                throw errno is 13 or 1 or 30 ? new UnauthorizedAccessException($"{path}: {why}") : new IOException($"{path}: {why}");
            }
            return new AppendOnlyFile(new SafeFileHandle(fd, ownsHandle: true), null);
        }
        return new AppendOnlyFile(null, new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1));
    }

    /// <summary>Appends <paramref name="count"/> bytes of <paramref name="bytes"/> as one record.</summary>
    public void Append(byte[] bytes, int count)
    {
        if (handle is not null)
        {
            bool added = false;
            try
            {
                handle.DangerousAddRef(ref added);
                int fd = (int)handle.DangerousGetHandle();
                int done = 0;
                while (done < count)
                {
                    byte[] rest = done == 0 ? bytes : bytes[done..count];
                    long n = (long)write(fd, rest, (nuint)(count - done));
                    if (n < 0)
                    {
                        int errno = Marshal.GetLastPInvokeError();
                        if (errno == 4) continue;   // EINTR
                        throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
                    }
                    done += (int)n;
                }
            }
            finally
            {
                if (added) handle.DangerousRelease();
            }
            return;
        }
        stream!.Seek(0, SeekOrigin.End);
        stream.Write(bytes, 0, count);
        stream.Flush();
    }

    public void Dispose()
    {
        handle?.Dispose();
        stream?.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern nint write(int fd, byte[] buffer, nuint count);
}
