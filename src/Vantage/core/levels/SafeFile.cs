namespace Vantage.Core.Levels;

/// <summary>
/// Reading and writing the files the game is given (levels, templates, records, play scripts) so that
/// no file can hang, flood or half-write it: special files are refused before they are opened, reads
/// stop at a limit, and writes go to a file beside the target that then replaces it in one step.
/// </summary>
internal static class SafeFile
{
    /// <summary>
    /// Reads a whole file, or says why not. Folders, empty files and special files (pipes, devices,
    /// kernel files, which report no size) are refused before anything is opened.
    /// </summary>
    public static bool TryRead(string path, int maxBytes, out byte[] bytes, out string problem)
    {
        bytes = Array.Empty<byte>();
        problem = "";
        string Limit() => $"is larger than {maxBytes / (1024 * 1024)} MB";
        try
        {
            if (Directory.Exists(path)) { problem = "is a folder, not a file"; return false; }
            var info = new FileInfo(path);
            if (!info.Exists) { problem = "no such file"; return false; }
            if (info.Length == 0) { problem = "is empty (or not a regular file)"; return false; }
            if (info.Length > maxBytes) { problem = Limit(); return false; }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            var buffer = new byte[info.Length + 1];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    // The file grew while it was read.
                    if (total > maxBytes) { problem = Limit(); return false; }
                    Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, maxBytes + 1L));
                }
                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            Array.Resize(ref buffer, total);
            bytes = buffer;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = "cannot be read: " + e.Message;
            return false;
        }
    }

    /// <summary>Whether a file can be written at a path (its folder takes new files, it is no folder, nor read-only), or why not.</summary>
    public static bool CanWrite(string path, out string problem)
    {
        problem = "";
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) { problem = "is a folder"; return false; }
            string dir = Path.GetDirectoryName(full) ?? ".";
            if (!Directory.Exists(dir)) { problem = $"its folder {dir} does not exist"; return false; }
            if (File.Exists(full) && (File.GetAttributes(full) & FileAttributes.ReadOnly) != 0) { problem = "is read-only"; return false; }
            string probe = TempBeside(full);
            try
            {
                using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e switch
                {
                    UnauthorizedAccessException => $"no permission to make files in {dir}",
                    FileNotFoundException or DirectoryNotFoundException => $"{dir} does not take new files",
                    _ => e.Message.Replace(probe, full, StringComparison.Ordinal),
                };
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Writes a file in one step: the bytes go to a new file beside it, are flushed to the disk, and that
    /// file replaces the old one. On any failure (a full disk, a file larger than the file system or a
    /// limit allows, a writer that gives up) the old file is as it was and an <see cref="IOException"/>
    /// says why. Temporaries that earlier saves of this file left behind (a save killed mid-write) go first.
    /// </summary>
    public static void WriteAtomic(string path, Action<Stream> write)
    {
        string full = Path.GetFullPath(path);
        if (!CanWrite(full, out var problem)) throw new IOException(problem);
        SweepStale(full, DateTime.UtcNow - StaleAfter);
        string temp = TempBeside(full);
        FileStream? stream = null;
        try
        {
            // Held open (and so locked) until it has replaced the file, so a sweep never takes it meanwhile.
            stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            write(stream);
            stream.Flush(flushToDisk: true);
            if (!OperatingSystem.IsWindows() && File.Exists(full)) File.SetUnixFileMode(temp, File.GetUnixFileMode(full));
            // Windows renames no file that is open.
            if (OperatingSystem.IsWindows()) { stream.Dispose(); stream = null; }
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e)
        {
            stream?.Dispose();
            stream = null;
            TryDelete(temp);
            // The runtime reports a file past the file system's (or the process's) size limit as an argument fault.
            string why = e is ArgumentOutOfRangeException ? "the file is larger than the file system allows" : e.Message;
            throw new IOException($"{why}; the file on disk is unchanged", e);
        }
        finally
        {
            stream?.Dispose();
        }
    }

    /// <summary>How long a temporary must have gone unwritten before a later save takes it for a dead one.</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(1);

    /// <summary>A fresh name beside a file, hidden, ending like it (some writers pick the format by the ending).</summary>
    public static string TempBeside(string full) =>
        Path.Combine(Path.GetDirectoryName(full) ?? ".", $".{Path.GetFileNameWithoutExtension(full)}.{Guid.NewGuid():N}{Path.GetExtension(full)}");

    /// <summary>Whether a name is one that <see cref="TempBeside"/> gives for this file (and no other).</summary>
    public static bool IsTempOf(string full, string candidate)
    {
        string stem = "." + Path.GetFileNameWithoutExtension(full) + ".";
        string ext = Path.GetExtension(full);
        string name = Path.GetFileName(candidate);
        if (name.Length != stem.Length + 32 + ext.Length
            || !name.StartsWith(stem, StringComparison.Ordinal) || !name.EndsWith(ext, StringComparison.Ordinal)) return false;
        foreach (char c in name.AsSpan(stem.Length, 32))
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    /// <summary>
    /// Removes the temporaries of this file that no save is writing: last written before
    /// <paramref name="writtenBefore"/> and held open by nobody (a save holds its own, locked, until it
    /// has moved it). Another file's temporaries are never touched. Best effort: what cannot be removed stays.
    /// </summary>
    public static void SweepStale(string full, DateTime writtenBefore)
    {
        string dir = Path.GetDirectoryName(full) ?? ".";
        string[] found;
        try
        {
            found = Directory.GetFiles(dir, "." + Path.GetFileNameWithoutExtension(full) + ".*" + Path.GetExtension(full));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return;
        }
        foreach (var f in found)
        {
            if (!IsTempOf(full, f)) continue;
            try
            {
                if (File.GetLastWriteTimeUtc(f) >= writtenBefore) continue;
                // Refused while a writer holds it.
                using var claim = new FileStream(f, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                File.Delete(f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // In use, or not ours to remove: left as it is.
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the target is untouched either way.
        }
    }
}
