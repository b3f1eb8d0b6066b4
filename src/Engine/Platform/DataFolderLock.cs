using System.Globalization;
using System.Text;

namespace Pucker.Engine.Platform;

/// <summary>
/// One writer per data folder: the owner holds an exclusive lock on DIR/pucker.lock, which names its process id.
/// The lock goes with the process, however it ends (a kill too), so a stale file never keeps the folder.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "pucker.lock";

    FileStream? stream;

    DataFolderLock(FileStream stream, string path)
    {
        this.stream = stream;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>Takes the folder, or returns none with the owner's process id (0 when it cannot be read).</summary>
    public static DataFolderLock? TryAcquire(string dataDir, out int ownerPid)
    {
        ownerPid = 0;
        string path = Path.Combine(dataDir, FileName);
        FileStream? fs = null;
        try
        {
            if (OperatingSystem.IsLinux())
            {
                fs = SafeFile.OpenReadWrite(path);
                if (!SafeFile.TryLock(fs))
                {
                    fs.Dispose();
                    ownerPid = ReadPid(path);
                    return null;
                }
            }
            else
            {
                if (SafeFile.IsLink(path)) throw new IOException(path + " is a link; links in the data folder are not followed");
                // Windows: the sharing mode is the lock; others may still read the id.
                fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, OperatingSystem.IsWindows() ? FileShare.Read : FileShare.None);
            }
            byte[] id = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            fs.SetLength(0);
            fs.Write(id);
            fs.Flush(true);
            return new DataFolderLock(fs, path);
        }
        catch (IOException) when (fs == null && File.Exists(path))
        {
            // Held by another process (a sharing violation where the sharing mode is the lock).
            ownerPid = ReadPid(path);
            return null;
        }
    }

    static int ReadPid(string path)
    {
        try
        {
            using var fs = OperatingSystem.IsLinux() ? SafeFile.OpenRead(path, honourLocks: false) : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = new byte[32];
            int n = fs.Read(buffer);
            return int.TryParse(Encoding.ASCII.GetString(buffer, 0, n).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? pid : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>Lets the folder go; the file stays (removing it could race with the next owner taking it).</summary>
    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
