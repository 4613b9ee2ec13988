using System.Text;

namespace Slatebrook;

/// <summary>
/// The data folder, claimed for this process: checked to be usable and locked with an OS file lock, which the
/// system drops when the process ends however it ends, so a crash never leaves a stale lock.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "slatebrook.lock";
    readonly FileStream lockFile;

    public string Dir { get; }

    DataFolder(string dir, FileStream lockFile) { Dir = dir; this.lockFile = lockFile; }

    /// <summary>The line a second copy prints.</summary>
    public static string AlreadyRunningLine(string dir) => $"Slatebrook is already running with the data folder {dir}";

    /// <summary>Claims <paramref name="dir"/>, or throws <see cref="StartupException"/> with the one line to print.</summary>
    public static DataFolder Claim(string dir)
    {
        if (File.Exists(dir)) throw new DataFolderException(dir, "a file is in its place");
        for (var up = Path.GetDirectoryName(dir); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
            if (File.Exists(up)) throw new DataFolderException(dir, $"{up} is a file, not a folder");
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new DataFolderException(dir, Reason(e));
        }
        FileStream fs;
        try
        {
            // FileShare.None takes an exclusive advisory lock on Unix; a second open fails while this process lives.
            fs = new FileStream(Path.Combine(dir, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldElsewhere(e)) { throw new StartupException(AlreadyRunningLine(dir)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(dir, Reason(e));
        }
        try
        {
            // Writing some real bytes, to the disk, finds a full disk or a read-only folder now rather than mid-game.
            fs.SetLength(0);
            var pid = Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            fs.Write(pid);
            fs.Flush(true);
            var probe = Path.Combine(dir, ".write-check-" + Environment.ProcessId);
            using (var p = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                p.Write(new byte[64 * 1024]);
                p.Flush(true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Closing flushes what could not be written and fails the same way; the first reason is the one to give.
            try { fs.Dispose(); } catch (IOException) { }
            throw new DataFolderException(dir, Reason(e));
        }
        return new DataFolder(dir, fs);
    }

    static bool IsHeldElsewhere(IOException e) =>
        // EWOULDBLOCK from the lock surfaces as a sharing violation.
        (e.HResult & 0xFFFF) == 32 || e.Message.Contains("being used by another process", StringComparison.OrdinalIgnoreCase);

    static string Reason(Exception e)
    {
        if (e is UnauthorizedAccessException) return "it is read-only or not ours to write";
        var m = e.Message;
        if (m.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase)) return "it is on a read-only file system";
        if (m.Contains("No space left", StringComparison.OrdinalIgnoreCase) || m.Contains("disk full", StringComparison.OrdinalIgnoreCase)) return "no space left on the device";
        if (m.Contains("Not a directory", StringComparison.OrdinalIgnoreCase)) return "a file is in the way of its path";
        return m.Replace('\n', ' ');
    }

    public void Dispose() => lockFile.Dispose();
}
