using System.Numerics;

namespace Vantage.Core.UI;

/// <summary>
/// Lays its object's children out in rows of cells, centred on the object, and sizes a panel around
/// them, with room above for a header and below for a footer. As many columns as the preferred count,
/// more when the rows would run past the most allowed, never past the widest count nor past the
/// window's width.
/// </summary>
public sealed class UIGridLayout : Behaviour
{
    public Vector2 cellSize = new(80, 80);
    public Vector2 spacing = new(14, 14);
    public int preferredColumns = 6;
    public int maxColumns = 9;
    public int maxRows = 3;

    /// <summary>The panel sized to hold the grid, the header and the footer.</summary>
    public UIRect? panel;
    public float minPanelWidth = 600f;
    public float sidePadding = 40f;
    public float headerHeight = 70f;
    public float footerHeight = 30f;

    /// <summary>Placed at the middle of the header band, and of the footer band.</summary>
    public GameObject? header;
    public GameObject? footer;

    private readonly List<Transform> cells = new();

    public int Columns { get; private set; }
    public int Rows { get; private set; }

    protected internal override void OnLevelStart() => Arrange();

    protected internal override void OnAfterFrame() => Arrange();

    public void Arrange()
    {
        cells.Clear();
        // By index: this runs every frame, and a foreach over the list's interface would allocate.
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var c = transform.GetChild(i);
            if (c.gameObject.ActiveSelf && !c.gameObject.removed) cells.Add(c);
        }
        int n = cells.Count;
        int cols = Math.Max(1, preferredColumns);
        if (maxRows > 0 && n > cols * maxRows) cols = (n + maxRows - 1) / maxRows;
        if (maxColumns > 0) cols = Math.Min(cols, maxColumns);
        // Never wider than the window, so a narrow window takes more rows instead.
        float room = Game.Screen.UnitWidth - 2f * (InterfaceLayout.SideMargin + sidePadding);
        cols = Math.Min(cols, Math.Max(1, (int)((room + spacing.X) / (cellSize.X + spacing.X))));
        cols = Math.Max(1, Math.Min(cols, Math.Max(n, 1)));
        int rows = n == 0 ? 0 : (n + cols - 1) / cols;
        Columns = cols;
        Rows = rows;

        float gridW = cols * cellSize.X + (cols - 1) * spacing.X;
        float gridH = rows == 0 ? 0f : rows * cellSize.Y + (rows - 1) * spacing.Y;
        for (int i = 0; i < n; i++)
        {
            int row = i / cols, col = i % cols;
            // A short last row is centred under the full ones.
            int inRow = row == rows - 1 ? n - row * cols : cols;
            float rowW = inRow * cellSize.X + (inRow - 1) * spacing.X;
            float x = -rowW * 0.5f + cellSize.X * 0.5f + col * (cellSize.X + spacing.X);
            float y = gridH * 0.5f - cellSize.Y * 0.5f - row * (cellSize.Y + spacing.Y);
            var z = cells[i].LocalPosition.Z;
            cells[i].LocalPosition = new Vector3(x, y, z);
        }

        float panelW = MathF.Max(minPanelWidth, gridW + 2f * sidePadding);
        float panelH = headerHeight + gridH + footerHeight;
        // The grid sits between the bands, so it moves off the panel's centre when they differ.
        var own = transform.LocalPosition;
        transform.LocalPosition = new Vector3(own.X, (footerHeight - headerHeight) * 0.5f, own.Z);
        if (panel is not null) panel.size = new Vector2(panelW, panelH);
        if (header is not null) Put(header, panelH * 0.5f - headerHeight * 0.5f);
        if (footer is not null) Put(footer, -panelH * 0.5f + footerHeight * 0.5f);
    }

    private static void Put(GameObject o, float y)
    {
        var p = o.transform.LocalPosition;
        o.transform.LocalPosition = new Vector3(p.X, y, p.Z);
    }
}
