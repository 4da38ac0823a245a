/*
 * Builds the editor's controls once in its constructor and afterwards only updates them. Refresh
 * copies a LevelEditorState into the texts, tool buttons and palette, while Inspect throws away
 * the inspector's contents and lays out a new list of rows. Presses go straight to LevelEditor,
 * either as a command or as the edit a row carries, so the level itself is not changed here.
 * Typing is state shared between calls: BeginText picks a row that Inspect laid out, Refresh draws
 * EditText into its label, and EndText or a new Inspect ends it.
 */
using System.Numerics;

namespace Vantage.Editor;

/// <summary>
/// The editor's interface, made in code on a canvas of its own: the title band (the level's title and
/// chapter name on the left, undo, redo, check, solution, play and save on the right, the check's line
/// under them), the palette bar with the chosen item's line above it, the legend of the joins, and the
/// inspector on the right. It fits one layout from 800x600 to wide windows, as the game's menus do.
/// </summary>
internal sealed class EditorScreen
{
    /// <summary>
    /// In interface units; the constructor works out both the width of the palette bar and the
    /// place of each button from these two.
    /// </summary>
    private const float GroupWidth = 84f, GroupGap = 6f;

    private readonly Scene scene;
    private readonly LevelEditor editor;
    private readonly UIText title, chapter, help, status, check;
    private readonly UIButton undo, redo, solution, save;
    /// <summary>
    /// Filled by the constructor, read by Refresh. Key 0 is the Select tool; keys 1 to 9 are looked
    /// up in the state, so what they show can change.
    /// </summary>
    private readonly List<(UIButton Button, UIText Name, int Key)> groups = new();
    private readonly GameObject inspector;
    private readonly UIRect inspectorBack;
    /// <summary>
    /// The label of each text row now laid out, so BeginText can find it; Inspect empties this
    /// along with the nodes.
    /// </summary>
    private readonly Dictionary<InspectorRow, UIText> textFields = new();
    /// <summary>
    /// Set and cleared together with Editing; Refresh writes the typed text only while both are
    /// there.
    /// </summary>
    private UIText? editingLabel;

    public EditorScreen(Scene scene, Transform parent, LevelEditor editor)
    {
        this.scene = scene;
        this.editor = editor;
        var canvasObject = scene.CreateObject("editor canvas", parent);
        canvasObject.id = "editor/canvas";
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortOrder = 20;
        var c = canvasObject.transform;

        // Presses that land on no button are the editor's to place, pick and turn with.
        var catcher = Ui.Node(scene, c, "view", Vector2.Zero);
        var cr = Ui.Panel(catcher, Vector2.One, Colour.Clear);
        cr.fillScreen = true;
        Catcher = catcher.AddComponent<UIButton>();

        var head = Ui.Anchored(scene, c, "title-band", new Vector2(0, 1), new Vector2(32, -40));
        var titleButton = Ui.Node(scene, head.transform, "title", new Vector2(150, 0));
        Ui.Panel(titleButton, new Vector2(300, 50), Ui.Hex("#fffaf4aa"), 0.3f);
        titleButton.AddComponent<UIButton>().onClick += editor.ShowLevelPanel;
        title = Ui.Label(scene, titleButton.transform, "title-text", new Vector2(-138, 0), "", 30, Ui.Ink, TextAlign.Left, 276);
        chapter = Ui.Label(scene, head.transform, "chapter-name", new Vector2(12, -38), "", 18, Ui.SoftInk, TextAlign.Left, 300);

        var tools = Ui.Anchored(scene, c, "tools", new Vector2(1, 1), new Vector2(-44, -40));
        float x = -2 * 0f;
        // Places the row from right to left: each call steps 94 to the left, a button's 88 and a
        // gap of 6. Save, made first, sits at 0 and Undo, made last, at -470, so the order of the
        // calls below is the order on screen, reversed.
        UIButton Tool(string id, string text, Colour colour, Action act)
        {
            var b = Ui.Button(scene, tools.transform, id, new Vector2(x, 0), new Vector2(88, 46), text, colour, act, 20);
            x -= 94f;
            return b;
        }
        save = Tool("save", "Save", Ui.Green, editor.Save);
        Tool("play", "Play", Ui.Purple, editor.Play);
        solution = Tool("solution", "Solution", Ui.Purple, editor.ShowSolution);
        Tool("check", "Check", Ui.Purple, editor.Check);
        redo = Tool("redo", "Redo", Ui.Grey, editor.Redo);
        undo = Tool("undo", "Undo", Ui.Grey, editor.Undo);
        // The buttons' keys, small under the row.
        Ui.Label(scene, tools.transform, "keys", new Vector2(-236, -36), "Ctrl+Z  Ctrl+Y   C   G   P   Ctrl+S", 14, Ui.SoftInk, TextAlign.Center, 560);
        check = Ui.Label(scene, tools.transform, "check-line", new Vector2(40, -60), "", 20, Ui.Ink, TextAlign.Right, 620);

        var bar = Ui.Anchored(scene, c, "palette", new Vector2(0.5f, 0), new Vector2(0, 38));
        int count = 10;
        // Ten buttons of 84 and nine gaps of 6 make 894; the backing adds 8 at either end.
        float width = count * GroupWidth + (count - 1) * GroupGap;
        Ui.Panel(Ui.Node(scene, bar.transform, "palette-back", Vector2.Zero), new Vector2(width + 16, 64), Ui.Hex("#fffaf4dd"), 0.3f);
        for (int k = 0; k < count; k++)
        {
            // The press handler needs its own copy: the loop variable is shared by the lambdas,
            // and after the loop each of them would choose key 10.
            int key = k;
            // Centres the row on the bar: the first button lands at -447 + 42 = -405 and the last,
            // 810 further on, at 405.
            float gx = -width / 2 + GroupWidth / 2 + k * (GroupWidth + GroupGap);
            var b = Ui.Button(scene, bar.transform, "group-" + k, new Vector2(gx, 0), new Vector2(GroupWidth, 52), "", Ui.Grey, () => editor.ChooseKey(key), 18);
            var digit = Ui.Label(scene, b.transform, "digit-" + k, new Vector2(-GroupWidth / 2 + 9, 16), key == 0 ? "Esc" : key.ToString(System.Globalization.CultureInfo.InvariantCulture), 13, Ui.Hex("#ffffffcc"), TextAlign.Left);
            _ = digit;
            // Ui.Button leaves its text component on the button object itself, so Refresh can
            // rename the button without a search.
            groups.Add((b, b.GetComponent<UIText>()!, key));
        }
        help = Ui.Label(scene, bar.transform, "help", new Vector2(0, 48), "", 20, Ui.Ink, TextAlign.Center, 900);
        // Above the help; a long line wraps upwards into the view, not onto the help.
        status = Ui.Label(scene, bar.transform, "status", new Vector2(0, 76), "", 20, Ui.Hex("#8f4c17"), TextAlign.Center, 900);

        var legend = Ui.Anchored(scene, c, "legend", new Vector2(0, 0), new Vector2(30, 196));
        // The join's colour is made opaque here, so the sample in the legend reads clearly
        // whatever alpha the mark has.
        Ui.Panel(Ui.Node(scene, legend.transform, "legend-space", new Vector2(10, 12)), new Vector2(22, 5), EditorMarks.SpaceJoin.WithAlpha(1f), 0.5f).outlineWidth = 1;
        Ui.Label(scene, legend.transform, "legend-space-text", new Vector2(28, 12), "joined in space", 16, Ui.SoftInk, TextAlign.Left);
        Ui.Panel(Ui.Node(scene, legend.transform, "legend-picture", new Vector2(10, -10)), new Vector2(22, 8), EditorMarks.PictureJoin, 0.5f);
        Ui.Label(scene, legend.transform, "legend-picture-text", new Vector2(28, -10), "joined only in the picture", 16, Ui.SoftInk, TextAlign.Left);
        Ui.Panel(Ui.Node(scene, legend.transform, "legend-closed", new Vector2(10, -32)), new Vector2(22, 4), EditorMarks.ClosedJoin.WithAlpha(1f), 0.5f);
        Ui.Label(scene, legend.transform, "legend-closed-text", new Vector2(28, -32), "a bridge shut in this view", 16, Ui.SoftInk, TextAlign.Left);
        Legend = legend;

        // The panel is 300 wide and placed by its centre, so 316 - 150 puts the centre 166 from
        // the right edge: the panel's left side is then at 316, as InspectorReach promises, with
        // 16 free on its right.
        inspector = Ui.Anchored(scene, c, "inspector", new Vector2(1, 0.5f), new Vector2(-(InspectorReach - 150), 10));
        inspectorBack = Ui.Panel(inspector, new Vector2(300, 100), Ui.Hex("#fffaf4e8"), 0.08f);
        inspector.SetActive(false);
    }

    /// <summary>The screen-wide catch of presses that land on no button.</summary>
    public UIButton Catcher { get; }

    public GameObject Legend { get; }

    /// <summary>The text field being typed into, if any.</summary>
    /// <summary>How far the inspector reaches in from the right edge, in interface units: the view keeps the level clear of it.</summary>
    public const float InspectorReach = 316f;

    /// <summary>
    /// Null while nothing is typed. Only BeginText sets it; EndText and Inspect clear it.
    /// </summary>
    public InspectorRow? Editing { get; private set; }

    /// <summary>
    /// The working copy of the typed text, with no effect on the level by itself. EndText leaves it
    /// alone, so it can still be read after typing has ended.
    /// </summary>
    public string EditText { get; set; } = "";

    public void Refresh(LevelEditorState s)
    {
        // Everything here is taken from the state alone, and no node is made or removed, so this
        // can be called as often as wanted.
        Set(title, s.Title.Length == 0 ? "(no title)" : s.Title);
        Set(chapter, s.ChapterName);
        Set(help, s.Help);
        Set(status, s.Status);
        Set(check, s.CheckLine);
        undo.interactable = s.CanUndo;
        redo.interactable = s.CanRedo;
        solution.interactable = s.HasSolution;
        var saveRect = save.GetComponent<UIRect>()!;
        // The colour only tells whether there is something unsaved; the button can be pressed
        // either way.
        saveRect.color = s.Dirty ? Ui.Green : Ui.Grey;
        foreach (var (b, name, key) in groups)
        {
            // A key with no item gives null, and its button is then blank, grey and dead.
            var item = key == 0 ? Palette.Select : s.ItemFor(key);
            Set(name, item?.Label ?? "");
            var r = b.GetComponent<UIRect>()!;
            bool fits = item is not null && item.Fits(s.Kind);
            // An item that does not fit this kind of level is drawn grey but can still be pressed;
            // only an empty key is disabled.
            b.interactable = item is not null;
            var swatch = item?.Swatch ?? Ui.Grey;
            r.color = fits ? Darken(swatch) : Ui.Hex("#b8b3c2");
            bool chosen = item is not null && item.Key == s.Tool.Key;
            r.outlineWidth = chosen ? 4f : 0f;
            r.outlineColor = Ui.Ink;
        }
        // The bar at the end stands for the caret and is measured with the text, and cutting from
        // the front keeps it in sight when the text is too long.
        if (editingLabel is not null && Editing is not null) Set(editingLabel, OneLine(EditText + "|", editingLabel.fontSize, FieldText, fromEnd: true));
    }

    // Pastel swatches under white text need a darker tone.
    private static Colour Darken(Colour c) => new(c.r * 0.62f, c.g * 0.58f, c.b * 0.66f, 1f);

    private static void Set(UIText t, string s)
    {
        // Refresh hands over the same strings again and again; only a changed one is written to
        // the label.
        if (!string.Equals(t.text, s, StringComparison.Ordinal)) t.text = s;
    }

    /// <summary>Lays the inspector out for these rows (none: it closes).</summary>
    public void Inspect(string heading, List<InspectorRow> rows)
    {
        // Nodes, label map and typing state must go together, or Refresh would write to a label
        // that was cleared. Text being typed is dropped here, not committed. The backing panel
        // belongs to the inspector object itself and stays.
        Ui.Clear(scene, inspector.transform);
        textFields.Clear();
        editingLabel = null;
        Editing = null;
        // Both must be empty to close: a heading without rows, such as "Nothing selected", still
        // opens a panel with just the heading.
        if (rows.Count == 0 && heading.Length == 0)
        {
            inspector.SetActive(false);
            return;
        }
        inspector.SetActive(true);
        const float rowH = 40f;
        // 56 for the heading, 40 a row and 14 below: three rows give 190, so top is 95.
        float h = 56 + rows.Count * rowH + 14;
        inspectorBack.size = new Vector2(300, h);
        float top = h / 2;
        var t = inspector.transform;
        Ui.Label(scene, t, "heading", new Vector2(-134, top - 26), heading, 21, Ui.Ink, TextAlign.Left, 230);
        Ui.Button(scene, t, "close", new Vector2(124, top - 26), new Vector2(32, 32), "x", Ui.Grey, editor.CloseInspector, 22);
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            // The middle of row i, counted down from the top: with three rows the values are 23,
            // -17 and -57.
            float y = top - 56 - rowH * i - rowH / 2 + 4;
            Ui.Label(scene, t, "label-" + i, new Vector2(-134, y), row.Label, 18, Ui.SoftInk, TextAlign.Left, 104);
            switch (row.Kind)
            {
                case RowKind.Info:
                    Ui.Label(scene, t, "value-" + i, new Vector2(-26, y), row.Value, 17, Ui.Ink, TextAlign.Left, 166);
                    break;
                case RowKind.Number:
                {
                    // A null edit means the value is at its limit, so the button is greyed and
                    // disabled. The row is declared inside the loop, so each handler keeps its
                    // own.
                    Ui.Button(scene, t, "less-" + i, new Vector2(-8, y), new Vector2(34, 32), "\u2013", row.Less is null ? Ui.Grey : Ui.Purple, () => editor.Apply(row.Less), 22).interactable = row.Less is not null;
                    Ui.Label(scene, t, "value-" + i, new Vector2(52, y), row.Value, 19, Ui.Ink, TextAlign.Center, 80);
                    Ui.Button(scene, t, "more-" + i, new Vector2(112, y), new Vector2(34, 32), "+", row.More is null ? Ui.Grey : Ui.Purple, () => editor.Apply(row.More), 22).interactable = row.More is not null;
                    break;
                }
                case RowKind.Choice:
                case RowKind.Button:
                {
                    // Act, when a row has one, runs directly and wins over Next; Next is an edit
                    // and goes through the editor's Apply.
                    var act = row.Act;
                    // The rose colour hangs on the exact label that Inspector gives its removal
                    // row, so the two strings have to change together.
                    var colour = row.Kind == RowKind.Button && row.Label == "Remove" ? Ui.Rose : Ui.Purple;
                    Ui.Button(scene, t, "value-" + i, new Vector2(52, y), new Vector2(156, 32), row.Value, colour,
                        act is not null ? act : () => editor.Apply(row.Next), 16);
                    break;
                }
                case RowKind.Text:
                {
                    var field = Ui.Node(scene, t, "field-" + i, new Vector2(52, y));
                    Ui.Panel(field, new Vector2(156, 32), Ui.Hex("#ffffff"), 0.2f).outlineWidth = 1.5f;
                    field.GetComponent<UIRect>()!.outlineColor = Ui.Hex("#b9b0cc");
                    field.AddComponent<UIButton>().onClick += () => editor.BeginText(row);
                    // An empty value shows a dash, so the field does not look broken or missing; a
                    // long one is cut to a single line.
                    var label = Ui.Label(scene, field.transform, "text", new Vector2(-72, 0), row.Value.Length == 0 ? "\u2014" : OneLine(row.Value, 16, FieldText), 16, Ui.Ink, TextAlign.Left, FieldText);
                    textFields[row] = label;
                    break;
                }
            }
        }
    }

    /// <summary>
    /// The field is 156 wide and its text starts 6 in from the left, so 146 leaves 4 free on the
    /// right.
    /// </summary>
    private const float FieldText = 146f;

    // A field shows one line: a longer text ends in an ellipsis (or, while typed, shows its end).
    private string OneLine(string text, float size, float width, bool fromEnd = false)
    {
        var measure = editor.Game.Screen.TextMeasure;
        if (measure.Width(text, size) <= width) return text;
        // Drops one character at a time until the text and its ellipsis fit. It starts one short
        // of the full length, since the whole text was already found too wide.
        for (int n = text.Length - 1; n > 0; n--)
        {
            // With n = 3, "abcdef" becomes the ellipsis and "def" from the end, or "abc" and the
            // ellipsis from the start; trimming avoids a gap before the ellipsis.
            string cut = fromEnd ? "\u2026" + text[^n..] : text[..n].TrimEnd() + "\u2026";
            if (measure.Width(cut, size) <= width) return cut;
        }
        return "\u2026";
    }

    /// <summary>Starts typing into a text row of the inspector.</summary>
    public void BeginText(InspectorRow row)
    {
        // A row that has no text field in the present layout is ignored, and any typing under way
        // goes on.
        if (!textFields.TryGetValue(row, out var label)) return;
        Editing = row;
        // Taken from the row and not from the label, whose text may be cut short or be the dash
        // for an empty value.
        EditText = row.Value;
        editingLabel = label;
        if (label.transform.Parent?.gameObject.GetComponent<UIRect>() is { } r)
        {
            r.outlineColor = Ui.Purple;
            r.outlineWidth = 3f;
        }
    }

    public void EndText()
    {
        // Commits nothing. The label keeps what it last showed and the field its purple outline
        // until Inspect lays the rows out again.
        Editing = null;
        editingLabel = null;
    }
}
