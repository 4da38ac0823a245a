using System.Numerics;
using System.Text;

namespace Vantage.Core.Scenes;

/// <summary>
/// The card that says a level could not be loaded while the current one plays on: which level, and
/// the file, line and fault. It sits at the top of the screen under the title row, wraps its text to
/// the window, fades after a while, and goes at once when tapped or when another level loads.
/// </summary>
public sealed class LoadFaultNotice : Behaviour
{
    public const float ShowSeconds = 10f;
    public const float FadeSeconds = 0.6f;
    private const float TitleSize = 28f;
    private const float DetailSize = 22f;
    private const float CloseSize = 20f;
    private const float Margin = 24f;
    private const float MaxWidth = 880f;
    private const float TopGap = 96f;
    // A little more than an average glyph of the interface font, so wrapped lines never overrun.
    private const float GlyphWidth = 0.6f;

    private static readonly Colour PanelColour = Hex("#fffaf4f2");
    private static readonly Colour TitleColour = Hex("#b34a5e");
    private static readonly Colour DetailColour = Hex("#4a3f5c");
    private static readonly Colour CloseColour = Hex("#8a7f9c");

    private static Colour Hex(string s) => Colour.TryParseHex(s, out var c) ? c : Colour.Black;

    [NotInLevel] public string detail = "";
    private UIRect? panel;
    private UIText? title;
    private UIText? body;
    private UIText? close;
    private float age;
    private int wrappedWidth = -1;
    private int wrappedLines = 1;

    /// <summary>Seconds the notice has been up.</summary>
    public float Age => age;

    public string Title => title?.text ?? "";

    /// <summary>The detail as drawn, broken into lines that fit the window.</summary>
    public string WrappedDetail => body?.text ?? "";

    /// <summary>The panel's size in pixels at the last layout.</summary>
    public Vector2 PanelSize => panel?.size ?? Vector2.Zero;

    /// <summary>Shows a notice for a level that could not be loaded, replacing any notice already up.</summary>
    public static LoadFaultNotice Show(Game game, string headline, string message)
    {
        foreach (var old in game.Scene.FindAll<LoadFaultNotice>()) game.Scene.Remove(old.gameObject);
        var root = game.Scene.CreateObject("load fault");
        root.AddComponent<Canvas>().sortOrder = 50;
        var card = game.Scene.CreateObject("card", root.transform);
        var rect = card.AddComponent<UIRect>();
        rect.color = PanelColour;
        rect.cornerRadius = 0.18f;
        var button = card.AddComponent<UIButton>();
        var t = game.Scene.CreateObject("title", card.transform).AddComponent<UIText>();
        t.text = headline;
        t.fontSize = TitleSize;
        t.color = TitleColour;
        t.align = TextAlign.Left;
        var x = game.Scene.CreateObject("close", card.transform).AddComponent<UIText>();
        x.text = "tap to close";
        x.fontSize = CloseSize;
        x.color = CloseColour;
        x.align = TextAlign.Right;
        var d = game.Scene.CreateObject("detail", card.transform).AddComponent<UIText>();
        d.fontSize = DetailSize;
        d.color = DetailColour;
        d.align = TextAlign.Left;
        var notice = root.AddComponent<LoadFaultNotice>();
        notice.detail = message;
        notice.panel = rect;
        notice.title = t;
        notice.body = d;
        notice.close = x;
        button.onClick = () => game.Scene.Remove(root);
        notice.Layout();
        return notice;
    }

    protected internal override void OnFrame()
    {
        age += DeltaTime;
        if (age >= ShowSeconds + FadeSeconds)
        {
            Remove(gameObject);
            return;
        }
        Layout();
    }

    private void Layout()
    {
        if (panel is null || title is null || body is null || close is null) return;
        int w = Math.Max(1, Game.Screen.Width), h = Math.Max(1, Game.Screen.Height);
        float width = MathF.Min(w - 2 * Margin, MaxWidth);
        if ((int)width != wrappedWidth)
        {
            wrappedWidth = (int)width;
            int perLine = Math.Max(12, (int)((width - 2 * Margin) / (DetailSize * GlyphWidth)));
            body.text = Wrap(detail, perLine, out wrappedLines);
        }
        // Raylib-style line advance: the size plus a little spacing.
        float detailHeight = wrappedLines * (DetailSize + 2f);
        float height = Margin + TitleSize + 10f + detailHeight + Margin;
        float cx = w * 0.5f, top = h - TopGap;
        panel.size = new Vector2(width, height);
        panel.transform.Position = new Vector3(cx, top - height * 0.5f, 0);
        float left = cx - width * 0.5f + Margin;
        title.transform.Position = new Vector3(left, top - Margin - TitleSize * 0.5f, 0);
        close.transform.Position = new Vector3(cx + width * 0.5f - Margin, top - Margin - TitleSize * 0.5f, 0);
        // On a narrow window the title needs the whole row.
        close.visible = width >= 560f;
        body.transform.Position = new Vector3(left, top - Margin - TitleSize - 10f - detailHeight * 0.5f, 0);

        float fade = age <= ShowSeconds ? 1f : 1f - (age - ShowSeconds) / FadeSeconds;
        panel.color = PanelColour.WithAlpha(PanelColour.a * fade);
        title.color = TitleColour.WithAlpha(fade);
        body.color = DetailColour.WithAlpha(fade);
        close.color = CloseColour.WithAlpha(fade);
    }

    /// <summary>Breaks text into lines of at most <paramref name="perLine"/> characters, at spaces, else after '/', else anywhere.</summary>
    public static string Wrap(string text, int perLine, out int lines)
    {
        var sb = new StringBuilder(text.Length + 8);
        lines = 1;
        int i = 0;
        while (i < text.Length)
        {
            int end = Math.Min(text.Length, i + perLine);
            if (end == text.Length)
            {
                sb.Append(text, i, end - i);
                break;
            }
            int cut = text.LastIndexOf(' ', end, end - i);
            if (cut <= i) cut = text.LastIndexOf('/', end - 1, end - i - 1) + 1;
            if (cut <= i) cut = end;
            sb.Append(text, i, cut - i).Append('\n');
            lines++;
            i = cut;
            while (i < text.Length && text[i] == ' ') i++;
        }
        return sb.ToString().TrimEnd();
    }
}
