namespace Vantage.Core.Levels;

/// <summary>What a content file looked like when it was read: a file whose stamp has changed since is read again.</summary>
internal readonly record struct FileStamp(long Length, DateTime WrittenUtc)
{
    public static FileStamp Of(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? new FileStamp(info.Length, info.LastWriteTimeUtc) : default;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return default;
        }
    }

    public bool IsCurrent(string path) => this != default && Of(path) == this;
}
