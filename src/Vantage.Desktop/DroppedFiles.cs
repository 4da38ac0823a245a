/*
 * Copies the paths of a pending drop out of Raylib's native list into managed strings; with no
 * drop waiting, the result is an empty list.
 */
using Raylib_cs;

namespace Vantage.Desktop;

/// <summary>The files dropped on the window since the last look, as paths.</summary>
public static unsafe class DroppedFiles
{
    public static List<string> Take()
    {
        var list = new List<string>();
        if (!Raylib.IsFileDropped()) return list;
        var files = Raylib.LoadDroppedFiles();
        try
        {
            for (int i = 0; i < files.Count; i++)
            {
                var p = new string((sbyte*)files.Paths[i]);
                if (p.Length > 0) list.Add(p);
            }
        }
        finally
        {
            // Runs even when copying throws; the strings are managed copies, so they outlive this
            // unload.
            Raylib.UnloadDroppedFiles(files);
        }
        return list;
    }
}
