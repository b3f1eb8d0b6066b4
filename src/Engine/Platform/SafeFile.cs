using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Pucker.Engine.Platform;

/// <summary>
/// File opening for the data folder: the last part of a path is never followed when it is a link, so a link planted
/// there cannot send a read or a write elsewhere. Linux opens with O_NOFOLLOW; elsewhere a link is refused by a look
/// before the open (a narrow window, where the operating system offers nothing better through .NET).
/// </summary>
public static partial class SafeFile
{
    const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_TRUNC = 0x200, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    const int ELOOP = 40, EWOULDBLOCK = 11;
    const int LOCK_SH = 1, LOCK_EX = 2, LOCK_NB = 4;

    // The flag's value differs between processor families.
    static int O_NOFOLLOW => RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 ? 0x8000 : 0x20000;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SysOpen(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int SysFlock(SafeFileHandle fd, int operation);

    static bool Native => OperatingSystem.IsLinux();

    /// <summary>
    /// Opens an existing regular file to read it whole. As .NET's own opens do, a file another holder opened alone
    /// (FileShare.None) cannot be read meanwhile.
    /// </summary>
    public static FileStream OpenRead(string path, bool honourLocks = true)
    {
        // Not waiting for a writer when the name is a pipe.
        var fs = Open(path, O_RDONLY | O_NONBLOCK, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            if (Native && honourLocks && SysFlock(fs.SafeFileHandle, LOCK_SH | LOCK_NB) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                throw new IOException(errno == EWOULDBLOCK ? path + " is held by another process" : "cannot read " + path + ": " + Marshal.GetPInvokeErrorMessage(errno), errno);
            }
            if (!fs.CanSeek) throw new IOException(path + " is not a regular file");
            return fs;
        }
        catch
        {
            fs.Dispose();
            throw;
        }
    }

    /// <summary>Opens (creating) a file to append lines to it.</summary>
    public static FileStream OpenAppend(string path) => Open(path, O_WRONLY | O_APPEND | O_CREAT, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);

    /// <summary>Opens (creating) a file and empties it.</summary>
    public static FileStream OpenTruncate(string path) => Open(path, O_WRONLY | O_CREAT | O_TRUNC, FileMode.Create, FileAccess.Write, FileShare.Read);

    /// <summary>Opens (creating) a file to read and write without emptying it.</summary>
    public static FileStream OpenReadWrite(string path) => Open(path, O_RDWR | O_CREAT, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);

    /// <summary>
    /// Creates a new file that did not exist, named prefix + random letters + suffix, and opens it to write. An exclusive
    /// create never follows a link, and the name cannot be guessed ahead.
    /// </summary>
    public static FileStream CreateUnique(string prefix, string suffix, out string path)
    {
        for (int attempt = 0; ; attempt++)
        {
            path = prefix + RandomPart() + suffix;
            try
            {
                return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None);
            }
            catch (IOException) when (attempt < 8 && (File.Exists(path) || Directory.Exists(path) || IsLink(path)))
            {
                // Taken by someone else: another name.
            }
        }
    }

    static string RandomPart()
    {
        const string letters = "abcdefghijklmnopqrstuvwxyz0123456789";
        Span<char> s = stackalloc char[10];
        for (int i = 0; i < s.Length; i++) s[i] = letters[RandomNumberGenerator.GetInt32(letters.Length)];
        return new string(s);
    }

    /// <summary>Whether the path itself is a symbolic link (or another reparse point).</summary>
    public static bool IsLink(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.LinkTarget != null || info.Exists && (info.Attributes & FileAttributes.ReparsePoint) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Takes an exclusive lock on an open file without waiting; false when another holder has it.</summary>
    public static bool TryLock(FileStream stream)
    {
        if (!Native) return true; // elsewhere the file's sharing mode is the lock
        if (SysFlock(stream.SafeFileHandle, LOCK_EX | LOCK_NB) == 0) return true;
        int errno = Marshal.GetLastPInvokeError();
        if (errno == EWOULDBLOCK) return false;
        throw new IOException("cannot lock " + stream.Name + ": " + Marshal.GetPInvokeErrorMessage(errno), errno);
    }

    static FileStream Open(string path, int flags, FileMode mode, FileAccess access, FileShare share)
    {
        if (Native)
        {
            int fd = SysOpen(path, flags | O_NOFOLLOW | O_CLOEXEC, Convert.ToInt32("644", 8));
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == ELOOP) throw new IOException(path + " is a link; links in the data folder are not followed");
                if (errno == 2) throw new FileNotFoundException("no file " + path, path);
                if (errno == 13 || errno == 1) throw new UnauthorizedAccessException("access to " + path + " is denied");
                throw new IOException("cannot open " + path + ": " + Marshal.GetPInvokeErrorMessage(errno), errno);
            }
            var handle = new SafeFileHandle(fd, true);
            try
            {
                return new FileStream(handle, access, 1);
            }
            catch
            {
                handle.Dispose();
                throw;
            }
        }
        if (IsLink(path)) throw new IOException(path + " is a link; links in the data folder are not followed");
        return new FileStream(path, mode, access, share, 1);
    }
}
