/*
 * Gives a test a uniquely named folder under the system's temp path, filled by the constructor or
 * later through Write, and deletes it on Dispose.
 */
namespace Vantage.Tests.Core.Levels;

/// <summary>A throw-away content folder: an order file plus whatever files a test writes.</summary>
internal sealed class TempContent : IDisposable
{
    public TempContent(params (string path, string text)[] files)
    {
        Dir = Path.Combine(Path.GetTempPath(), "vantage-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        // Written before the caller's files, so a test that passes its own order.json replaces
        // this empty one.
        Write("order.json", "{\n  \"scenes\": []\n}\n");
        foreach (var (p, t) in files) Write(p, t);
    }

    public string Dir { get; }

    public string PathOf(string rel) => Path.Combine(Dir, rel);

    public string Write(string rel, string text)
    {
        var full = PathOf(rel);
        // Makes subfolders as needed, so "templates/crate.json" works in a new folder.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public void Dispose()
    {
        // A folder that can't be deleted because of an IOException is left behind rather than
        // failing the test.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
