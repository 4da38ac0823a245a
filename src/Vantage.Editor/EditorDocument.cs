using System.Text;

namespace Vantage.Editor;

/// <summary>
/// The level being edited, held as its text in the saved form: every edit builds the level as the
/// authoring tool does, changes it and writes it back, and the text it gives is checked as a campaign
/// file is before it is taken. Undo and redo step through those texts, so they cover every kind of
/// edit (a builder's re-spawn, an inspector change) exactly and without limit.
/// </summary>
public sealed class EditorDocument
{
    private const string ParKey = "par";

    private readonly List<string> undo = new();
    private readonly List<string> redo = new();
    private byte[]? savedBytes;
    private string savedText;
    private LevelLibrary library;

    private EditorDocument(string path, string contentDirectory, string text, byte[]? bytes, bool placeChosen = true)
    {
        PlaceChosen = placeChosen;
        ContentDirectory = Path.GetFullPath(contentDirectory);
        library = LevelLibrary.ForLevelIn(path, ContentDirectory);
        SavePath = Path.GetFullPath(path);
        Text = text;
        savedText = bytes is null ? "" : text;
        savedBytes = bytes;
    }

    /// <summary>The campaign's content folder: the templates and records a level names come from there.</summary>
    public string ContentDirectory { get; }

    /// <summary>False for a level that gets its file at its first save (a free name from its title, in the player's folder).</summary>
    public bool PlaceChosen { get; private set; }

    /// <summary>Where Ctrl+S writes.</summary>
    public string SavePath { get; private set; }

    /// <summary>The level now, in the saved form.</summary>
    public string Text { get; private set; }

    /// <summary>Counts changes of the text (edits, undos, redos), so work done for one text is known stale.</summary>
    public int Version { get; private set; }

    /// <summary>True when the level differs from the file on disk (or has never been saved).</summary>
    public bool Dirty => Text != savedText;

    public bool CanUndo => undo.Count > 0;

    public bool CanRedo => redo.Count > 0;

    public int UndoDepth => undo.Count;

    /// <summary>
    /// Opens a level file: read and checked completely, as a campaign file is, with its templates and
    /// records from <paramref name="contentDirectory"/> only. A fault is a <see cref="LevelFileException"/>.
    /// </summary>
    public static EditorDocument Open(string path, string contentDirectory)
    {
        var full = Path.GetFullPath(path);
        var lib = LevelLibrary.ForLevelIn(full, contentDirectory);
        var doc = lib.Document(0);
        if (doc.IsSingleObject) throw new LevelFileException(full, 0, null, null, "this is a template (one object), not a level");
        var bytes = File.ReadAllBytes(full);
        return new EditorDocument(full, contentDirectory, doc.ToJson(), bytes);
    }

    /// <summary>A level that exists only in the editor until it is saved to <paramref name="path"/>.</summary>
    public static EditorDocument New(string path, string contentDirectory, LevelKind kind, string title, bool placeChosen = true)
    {
        var doc = new EditorDocument(path, contentDirectory, NewLevel.Text(kind, title), null, placeChosen);
        // The new level is checked like any other before the first edit stands on it, and held in the saved form.
        doc.Text = doc.Parse().ToJson();
        return doc;
    }

    /// <summary>
    /// A copy of another level (the one being played) to build on: checked as any file is, and saved
    /// as a new level of the player's own, never over the file it came from.
    /// </summary>
    public static EditorDocument CopyOf(string sourcePath, string newPath, string contentDirectory)
    {
        var lib = LevelLibrary.ForLevelIn(sourcePath, contentDirectory);
        var text = lib.Document(0).ToJson();
        var doc = new EditorDocument(newPath, contentDirectory, text, null, placeChosen: false);
        doc.Parse();
        return doc;
    }

    /// <summary>The current text as a checked level (a <see cref="LevelFileException"/> if it is not one).</summary>
    public LevelDocument Parse() => Parse(Text);

    private LevelDocument Parse(string text) => LevelDocument.Parse(library, SavePath, Encoding.UTF8.GetBytes(text), default);

    /// <summary>
    /// One edit: the change runs on the level built for authoring, and the text it gives replaces the
    /// level if it is still a level the game loads. Returns null when it was taken (or changed nothing),
    /// else the one-line reason it was refused; the level is then as it was.
    /// </summary>
    public string? Edit(Action<ModelScene> change) => Edit(change, out _);

    public string? Edit(Action<ModelScene> change, out ModelScene model)
    {
        model = new ModelScene(Parse());
        string text;
        try
        {
            change(model);
            text = model.Save();
            Parse(text);
        }
        catch (Exception e) when (e is LevelFileException or AuthoringException or InvalidOperationException or ArgumentException)
        {
            return UserLine(e);
        }
        Take(text);
        return null;
    }

    private static string UserLine(Exception e) => e is LevelFileException lf ? lf.Describe(null) : e.Message;

    // A change that leaves the text as it was is no step to undo.
    private void Take(string text)
    {
        if (text == Text) return;
        undo.Add(Text);
        redo.Clear();
        Text = text;
        Version++;
    }

    public bool Undo()
    {
        if (undo.Count == 0) return false;
        redo.Add(Text);
        Text = undo[^1];
        undo.RemoveAt(undo.Count - 1);
        Version++;
        return true;
    }

    public bool Redo()
    {
        if (redo.Count == 0) return false;
        undo.Add(Text);
        Text = redo[^1];
        redo.RemoveAt(redo.Count - 1);
        Version++;
        return true;
    }

    /// <summary>The level's par as the text gives it, or null.</summary>
    public int? Par => Parse().Par;

    /// <summary>Sets (or with null takes out) the level's par; an edit like any other.</summary>
    public void SetPar(int? par)
    {
        var root = JsonText.Parse(Text, SavePath);
        var props = root.Props!;
        int at = props.FindIndex(kv => kv.Key == ParKey);
        if (par is { } p)
        {
            var node = JNode.Num(p.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (at >= 0) props[at] = new(ParKey, node);
            // Before the objects, where the campaign's files have it.
            else props.Insert(0, new(ParKey, node));
        }
        else if (at >= 0) props.RemoveAt(at);
        else return;
        Take(JsonText.Write(root));
    }

    /// <summary>
    /// Where later saves go (a new name); the file is not written until <see cref="Save"/>. Only a path
    /// the caller made safe belongs here (<see cref="Flow.UserLevels.PathFor"/>).
    /// </summary>
    public void MoveTo(string path)
    {
        SavePath = Path.GetFullPath(path);
        library = LevelLibrary.ForLevelIn(SavePath, ContentDirectory);
        savedBytes = null;
        savedText = "";
        PlaceChosen = true;
    }

    /// <summary>
    /// Writes the level in one step (beside, then in place), so a failed save leaves the file as it was.
    /// A level not changed since it was opened is written with the bytes it was read with.
    /// </summary>
    public void Save()
    {
        var bytes = savedBytes is not null && Text == savedText ? savedBytes : Encoding.UTF8.GetBytes(Text);
        try
        {
            SafeFile.WriteAtomic(SavePath, s => s.Write(bytes));
        }
        catch (IOException e)
        {
            throw new LevelFileException(SavePath, 0, null, null, "not saved: " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new LevelFileException(SavePath, 0, null, null, "not saved: " + e.Message);
        }
        savedBytes = bytes;
        savedText = Text;
    }
}
