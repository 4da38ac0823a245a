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
    /// file replaces the old one. On any failure the old file is as it was; the exception's message is the reason.
    /// </summary>
    public static void WriteAtomic(string path, Action<Stream> write)
    {
        string full = Path.GetFullPath(path);
        if (!CanWrite(full, out var problem)) throw new IOException(problem);
        string temp = TempBeside(full);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            if (!OperatingSystem.IsWindows() && File.Exists(full)) File.SetUnixFileMode(temp, File.GetUnixFileMode(full));
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw new IOException($"{e.Message}; the file on disk is unchanged", e);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>A fresh name beside a file, hidden, ending like it (some writers pick the format by the ending).</summary>
    public static string TempBeside(string full) =>
        Path.Combine(Path.GetDirectoryName(full) ?? ".", $".{Path.GetFileNameWithoutExtension(full)}.{Guid.NewGuid():N}{Path.GetExtension(full)}");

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
