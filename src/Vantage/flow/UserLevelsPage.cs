using System.Globalization;
using System.Numerics;

namespace Vantage.Flow;

/// <summary>
/// The levels panel's second page, "Your levels": the player's own level files with their par and
/// the player's best, each played with a press; "Make a level" opens the editor on a new level, "Copy
/// this level" on a copy of the one being played. A file that does not load is listed with its line.
/// </summary>
public sealed class UserLevelsPage : Behaviour
{
    private const float RowHeight = 46f;
    private const float RowGap = 6f;

    public UIButton? levelsTab;
    public UIButton? yoursTab;
    /// <summary>The campaign's level buttons and their footer: hidden while this page shows.</summary>
    public GameObject? grid;
    public GameObject? gridFooter;
    public GameObject? page;
    public UIText? note;
    /// <summary>"Make a level", before its choices: a cat level, a rabbit level, a copy of the one played.</summary>
    public UIText? makeLabel;
    public UIButton? makeButton;
    public UIButton? makeRabbitButton;
    public UIButton? copyButton;
    public UIButton? prevButton;
    public UIButton? nextButton;
    /// <summary>The levels panel, whose size the page fits in.</summary>
    public UIRect? panelRect;
    public Colour tabOn = new(0x7a / 255f, 0x66 / 255f, 0xb8 / 255f);
    public Colour tabOff = new(0x6e / 255f, 0x6a / 255f, 0x78 / 255f);

    private readonly List<UserLevelEntry> entries = new();
    private readonly List<GameObject> rows = new();
    private int first;
    private int seenVersion = -1;
    private int seenLoads = -1;

    /// <summary>True while the page shows (instead of the campaign's levels).</summary>
    public bool ShowingYours { get; private set; }

    /// <summary>What the page lists now.</summary>
    public IReadOnlyList<UserLevelEntry> Entries => entries;

    /// <summary>The play buttons of the rows shown, in order (tests and the keyboard press them).</summary>
    public List<UIButton> PlayButtons { get; } = new();

    protected internal override void OnCreate()
    {
        if (levelsTab is not null) levelsTab.onClick += ShowLevels;
        if (yoursTab is not null) yoursTab.onClick += ShowYours;
        if (makeButton is not null) makeButton.onClick += () => Make(copy: false, rabbit: false);
        if (makeRabbitButton is not null) makeRabbitButton.onClick += () => Make(copy: false, rabbit: true);
        if (copyButton is not null) copyButton.onClick += () => Make(copy: true, rabbit: false);
        if (prevButton is not null) prevButton.onClick += () => Turn(-1);
        if (nextButton is not null) nextButton.onClick += () => Turn(1);
        ShowLevels();
    }

    protected internal override void OnFrame()
    {
        if (!ShowingYours) return;
        var shelf = Game.Globals.Get<UserLevelShelf>();
        // Saved meanwhile (in the editor), or a level finished (a new best): listed again.
        if ((shelf is not null && shelf.Version != seenVersion) || Game.Scenes.LoadCount != seenLoads) Refresh();
    }

    public void ShowLevels()
    {
        ShowingYours = false;
        grid?.SetActive(true);
        gridFooter?.SetActive(true);
        page?.SetActive(false);
        Tabs();
    }

    public void ShowYours()
    {
        ShowingYours = true;
        grid?.SetActive(false);
        gridFooter?.SetActive(false);
        page?.SetActive(true);
        Tabs();
        Refresh();
    }

    private void Tabs()
    {
        if (levelsTab?.GetComponent<UIRect>() is { } a) a.color = ShowingYours ? tabOff : tabOn;
        if (yoursTab?.GetComponent<UIRect>() is { } b) b.color = ShowingYours ? tabOn : tabOff;
    }

    private void Turn(int by)
    {
        int perPage = PerPage();
        first = Math.Clamp(first + by * perPage, 0, Math.Max(0, entries.Count - 1) / perPage * perPage);
        Lay();
    }

    /// <summary>Reads the folder again and lays the rows out.</summary>
    public void Refresh()
    {
        var shelf = Game.Globals.Get<UserLevelShelf>();
        seenVersion = shelf?.Version ?? -1;
        seenLoads = Game.Scenes.LoadCount;
        entries.Clear();
        if (shelf?.Folder is { } folder) entries.AddRange(UserLevels.List(folder, shelf.ContentDirectory));
        if (first >= entries.Count) first = 0;
        Lay();
    }

    private int PerPage()
    {
        float h = panelRect?.size.Y ?? 400f;
        return Math.Max(1, (int)((h - 64f - 70f - 40f) / (RowHeight + RowGap)));
    }

    private void Lay()
    {
        foreach (var r in rows) Remove(r);
        rows.Clear();
        PlayButtons.Clear();
        if (page == null) return;
        float w = panelRect?.size.X ?? 760f, h = panelRect?.size.Y ?? 400f;
        var shelf = Game.Globals.Get<UserLevelShelf>();
        var store = Game.Globals.Get<ProgressStore>();
        int perPage = PerPage();
        float top = h * 0.5f - 64f - 26f;
        if (note is not null)
        {
            note.transform.LocalPosition = new Vector3(0, top + 6f, 0);
            note.text = shelf?.Folder is null ? "Your own levels are made and kept by the game in a window."
                : entries.Count == 0 ? "No levels of your own yet: make one!"
                : entries.Count <= perPage ? Plural(entries.Count, "level") + " of your own"
                : string.Create(CultureInfo.InvariantCulture, $"{Plural(entries.Count, "level")} of your own: {first + 1} to {Math.Min(entries.Count, first + perPage)}");
        }
        for (int i = first; i < entries.Count && i < first + perPage; i++)
        {
            var e = entries[i];
            float y = top - 30f - (i - first) * (RowHeight + RowGap);
            var row = Scene.CreateObject("your level " + e.Name, page.transform);
            row.transform.LocalPosition = new Vector3(0, y, 0);
            var back = row.AddComponent<UIRect>();
            back.size = new Vector2(w - 60f, RowHeight);
            back.color = new Colour(1f, 1f, 1f, 0.75f);
            back.cornerRadius = 0.3f;
            rows.Add(row);
            Text(row, new Vector2(-w * 0.5f + 46f, 0), e.Title + (e.ChapterName.Length > 0 ? "  (" + e.ChapterName + ")" : ""), 24f, new Colour(0.29f, 0.25f, 0.36f), TextAlign.Left, w * 0.45f);
            if (e.Problem is not null)
            {
                Text(row, new Vector2(w * 0.5f - 46f, 0), e.Problem, 16f, new Colour(0.61f, 0.18f, 0.27f), TextAlign.Right, w * 0.45f);
                continue;
            }
            int? best = store?.Progress.BestMoves(UserLevels.ProgressName(e.Name));
            string info = (e.Par is { } p ? $"par {p}" : "no par") + " \u2022 " + (best is { } b ? $"best {b}" : "not finished");
            Text(row, new Vector2(w * 0.5f - 180f, 0), info, 20f, new Colour(0.42f, 0.37f, 0.49f), TextAlign.Right, 240f);
            var play = Scene.CreateObject("play " + e.Name, row.transform);
            play.transform.LocalPosition = new Vector3(w * 0.5f - 100f, 0, 0);
            var pr = play.AddComponent<UIRect>();
            pr.size = new Vector2(110, 36);
            pr.color = tabOn;
            var button = play.AddComponent<UIButton>();
            string path = e.Path;
            button.onClick += () => Play(path);
            Text(play, Vector2.Zero, "Play", 22f, Colour.White, TextAlign.Center, 100f);
            PlayButtons.Add(button);
        }
        if (prevButton is not null) prevButton.gameObject.SetActive(first > 0);
        if (nextButton is not null) nextButton.gameObject.SetActive(first + perPage < entries.Count);
        foreach (var b in new[] { makeButton, makeRabbitButton, copyButton, prevButton, nextButton })
            if (b is not null) b.transform.LocalPosition = new Vector3(b.transform.LocalPosition.X, -h * 0.5f + 35f, 0);
        if (makeLabel is not null) makeLabel.transform.LocalPosition = new Vector3(makeLabel.transform.LocalPosition.X, -h * 0.5f + 35f, 0);
        if (copyButton is not null) copyButton.interactable = CurrentFile() is not null;
    }

    private static string Plural(int n, string what) => string.Create(CultureInfo.InvariantCulture, $"{n} {what}{(n == 1 ? "" : "s")}");

    private void Text(GameObject parent, Vector2 at, string text, float size, Colour colour, TextAlign align, float maxWidth)
    {
        var o = Scene.CreateObject("label", parent.transform);
        o.transform.LocalPosition = new Vector3(at, 0);
        var t = o.AddComponent<UIText>();
        t.text = text;
        t.fontSize = size;
        t.color = colour;
        t.align = align;
        t.maxWidth = maxWidth;
    }

    /// <summary>Plays one of the listed levels (checked again first: the file may have changed).</summary>
    public void Play(string path)
    {
        var shelf = Game.Globals.Get<UserLevelShelf>();
        if (shelf is null) return;
        shelf.Play(Game, path);
    }

    // The file of the level being played, when it has one the editor can read.
    private string? CurrentFile()
    {
        var scenes = Game.Scenes;
        if (scenes.Extra is LevelLibrary extra) return extra.PathOf(0);
        if (scenes.Source is LevelLibrary lib && scenes.ActiveSceneIndex >= 0 && scenes.ActiveSceneIndex < lib.Count) return lib.PathOf(scenes.ActiveSceneIndex);
        return null;
    }

    private void Make(bool copy, bool rabbit)
    {
        if (Game.Globals.Get<UserLevelShelf>()?.Folder is null)
        {
            FindFirst<Notice>()?.Show("Levels are made in the game's window, with a home folder to keep them in.");
            return;
        }
        string? from = copy ? CurrentFile() : null;
        if (copy && from is null) return;
        Game.Globals.Set(new EditRequest(from, rabbit));
    }
}
