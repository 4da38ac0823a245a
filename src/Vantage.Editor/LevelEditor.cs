using System.Globalization;
using System.Numerics;
using Vantage.Cat;
using Vantage.Flow;
using Vantage.Grids;
using Vantage.Roads;
using Vantage.View;

namespace Vantage.Editor;

/// <summary>
/// The level editor, a behaviour of the game: its view is the level itself, built as play builds it
/// (the same camera, picture, turns and camera switch), with the joins of the view drawn over it.
/// Clicks build with the palette's item or pick; keys move, turn and remove; every edit goes through
/// the document, so it is checked, undoable and saved in the campaign's own form. A check runs the
/// solver off the game thread; the solution plays as a ghost, and Play plays the level for real.
/// </summary>
public sealed class LevelEditor : Behaviour
{
    private const float DragPixels = 14f;
    private const double SayFor = 6.0;

    private EditorSession? session;
    private EditorDocument doc = null!;
    private EditorScreen ui = null!;
    private EditorMarks marks = null!;
    private readonly LevelEditorState state = new();
    private readonly List<Join> joins = new();
    private PaletteItem tool = Palette.Select;
    private string? selected;
    private string? bridgeFrom;
    private int viewVersion = -1;
    private bool viewLoading;
    private ViewPose? pose;
    private LevelCheck? check;
    private CheckReport? report;
    private string status = "";
    private double statusUntil;
    private bool pressing, dragged;
    private Vector2 pressAt;
    private bool joinsStale = true;
    private Quaternion joinsRig;
    private CamRoot.CamState joinsState;
    private int inspectVersion = -1;
    private string? inspected;
    private bool levelPanel, inspectorOpen;
    private LevelKind kind;

    private readonly record struct ViewPose(Quaternion Rig, Vector3 RigAt, CamRoot.CamState State, Vector3 CamPosition, Quaternion CamRotation, float Size, Vector2 Offset);

    public EditorDocument Document => doc;

    /// <summary>The id of the object selected, if any.</summary>
    public string? Selected => selected;

    public PaletteItem Tool => tool;

    public LevelKind Kind => kind;

    /// <summary>The latest check's report (it may be of an earlier version: see <see cref="CheckReport.Version"/>).</summary>
    public CheckReport? Report => report;

    /// <summary>True while a check runs.</summary>
    public bool Checking => check is not null;

    /// <summary>The running check, for tests that wait on it.</summary>
    internal Task<CheckReport>? CheckWork => check?.Work;

    /// <summary>The joins of the view as last drawn.</summary>
    public IReadOnlyList<Join> Joins => joins;

    /// <summary>The editor's last word to the designer (a refusal, a save).</summary>
    public string Status => status;

    /// <summary>True once the view shows the document's current text.</summary>
    public bool ViewCurrent => !viewLoading && viewVersion == doc.Version;

    internal EditorScreen Screen => ui;

    internal void Init(EditorSession owner, EditorDocument document)
    {
        session = owner;
        doc = document;
        ui = new EditorScreen(Scene, transform, this);
        marks = new EditorMarks(Scene, transform);
        Game.Scenes.Loaded += OnViewLoaded;
        tool = Palette.ById("block")!;
        RequestView();
    }

    protected internal override void OnRemoved()
    {
        Game.Scenes.Loaded -= OnViewLoaded;
        check?.Dispose();
    }

    // ---- the view ----

    private void RequestView()
    {
        CapturePose();
        // Shared records start afresh with each build, as they do in a new run.
        Game.Globals.Set<LevelCache>(null);
        Game.Scenes.Source = new TextLevelSource(doc.Text, doc.SavePath, doc.ContentDirectory, withMenu: false);
        Game.Scenes.LoadScene(0);
        viewLoading = true;
        viewVersion = doc.Version;
    }

    private void CapturePose()
    {
        var rig = FindFirst<CamRoot>();
        var cam = Game.MainCamera;
        if (rig is null || cam is null || viewVersion < 0) return;
        var camPose = rig.CameraPoseTarget;
        var framing = FindFirst<ViewFraming>();
        float size = framing is { Easing: true } ? framing.Goal.HalfHeight : cam.orthographicSize;
        var offset = framing is { Easing: true } ? framing.Goal.Offset : cam.viewOffset;
        pose = new ViewPose(rig.RigRotationTarget, rig.transform.Position, rig.thisCamState,
            camPose?.Position ?? cam.transform.LocalPosition, camPose?.Rotation ?? cam.transform.LocalRotation, size, offset);
    }

    private void OnViewLoaded(int index)
    {
        viewLoading = false;
        kind = FindFirst<RoadManager>() is not null ? LevelKind.Rabbit : LevelKind.Cat;
        if (!tool.Fits(kind)) tool = Palette.ById("block")!;
        var rig = FindFirst<CamRoot>();
        var cam = Game.MainCamera;
        if (rig is not null)
        {
            // The editor turns the view itself, into every view the player could reach.
            rig.enabled = false;
            rig.thisCharacterAblity = new CharacterAbility { changeCameraYAngle = true, changeWorldAngle = true };
            if (pose is { } p)
            {
                rig.transform.Rotation = p.Rig;
                rig.thisCamState = p.State;
                if (cam is not null && cam.transform.Parent == rig.transform)
                {
                    cam.transform.LocalPosition = p.CamPosition;
                    cam.transform.LocalRotation = p.CamRotation;
                }
            }
        }
        // Still while building: nothing slides, is picked up or reached.
        foreach (var m in FindAll<PathNodeMoveManager>()) m.enabled = false;
        foreach (var g in FindAll<Gear>()) g.enabled = false;
        foreach (var t in FindAll<Target>()) t.enabled = false;
        // The level's own title band is the editor's to show.
        foreach (var c in FindAll<Canvas>())
            if (!c.transform.IsChildOf(transform)) c.gameObject.SetActive(false);
        var framing = FindFirst<ViewFraming>();
        if (framing is not null)
        {
            framing.reserveRight = EditorScreen.InspectorReach * Game.Screen.UiScale;
            if (pose is null) framing.FrameNow();
        }
        if (pose is { } q && cam is not null)
        {
            cam.orthographicSize = q.Size;
            // The rig keeps over the level's middle and the camera rides it: the picture stays where it was.
            var moved = (rig?.transform.Position ?? q.RigAt) - q.RigAt;
            cam.viewOffset = q.Offset - new Vector2(Vector3.Dot(moved, cam.transform.Right), Vector3.Dot(moved, cam.transform.Up));
            cam.framedAspect = 0f;
            // The view holds still as the level grows, until it no longer fits, or reaches under the
            // bands or the inspector.
            if (framing is not null && (framing.Compute(framing.ViewRotation(), framing.CameraPosition()).HalfHeight > q.Size * 1.03f || !InSight(framing, cam)))
                framing.Reframe(0.35f);
        }
        joinsStale = true;
        if (selected is not null && Scene.FindById(selected) is null) selected = null;
        if (bridgeFrom is not null && Scene.FindById(bridgeFrom) is null) bridgeFrom = null;
        inspectVersion = -1;
    }

    private readonly List<Vector3> sightPoints = new();

    // Whether all the level is on screen, clear of the title band, the palette and the inspector, as the camera stands.
    private bool InSight(ViewFraming framing, Camera cam)
    {
        sightPoints.Clear();
        framing.CollectPoints(sightPoints);
        int w = Game.Screen.Width, h = Game.Screen.Height;
        var (min, max) = InterfaceLayout.SafeArea(w, h);
        max.X = MathF.Min(max.X, w - framing.reserveRight);
        foreach (var p in sightPoints)
        {
            var s = cam.WorldToScreenPoint(p, w, h);
            if (s.X < min.X - 1f || s.X > max.X + 1f || s.Y < min.Y - 1f || s.Y > max.Y + 1f) return false;
        }
        return true;
    }

    // ---- every frame ----

    protected internal override void OnFrame()
    {
        var input = Game.Input;
        if (ui.Editing is not null) TypeInto(input);
        else Keys(input);
        Pointer(input);
        PollCheck();
        if (!viewLoading && doc.Version != viewVersion) RequestView();
    }

    protected internal override void OnAfterFrame()
    {
        if (viewLoading) return;
        var rig = FindFirst<CamRoot>();
        bool settled = rig is null || (!Tweens.IsTweening(rig.transform, TweenChannel.Rotation)
            && (Game.MainCamera is not { } cam || !Tweens.IsTweening(cam.transform, TweenChannel.Rotation)));
        if (rig is not null && (rig.transform.Rotation != joinsRig || rig.thisCamState != joinsState)) joinsStale = true;
        if (settled && (joinsStale || kind == LevelKind.Rabbit))
        {
            JoinMap.Compute(Game, joins);
            joinsStale = false;
            if (rig is not null)
            {
                joinsRig = rig.transform.Rotation;
                joinsState = rig.thisCamState;
            }
        }
        else if (!settled) joins.Clear();
        marks.Joins(joins, JoinLift(rig));
        marks.Select(selected is null ? null : Scene.FindById(selected));
        marks.Pending(bridgeFrom is null ? null : Scene.FindById(bridgeFrom));
        marks.FloorAt(rig?.transform.Position ?? Vector3.Zero, FloorRadius(), show: rig is null || rig.thisCamState == CamRoot.CamState.Side);
        Hover();
        if (inspectVersion != doc.Version || inspected != (levelPanel ? "" : selected)) Inspect();
        Refresh();
    }

    // Joins ride on the faces a walk uses: the tops in the corner view, the faces towards the camera in the straight one.
    private Vector3 JoinLift(CamRoot? rig)
    {
        if (rig is not null && rig.thisCamState == CamRoot.CamState.Forward && Game.MainCamera is { } cam) return -cam.transform.Forward * 0.5f;
        return new Vector3(0, 0.5f, 0);
    }

    private int FloorRadius()
    {
        var cam = Game.MainCamera;
        return cam is null ? 8 : Math.Clamp((int)MathF.Ceiling(cam.orthographicSize * 1.6f), 6, 40);
    }

    // ---- keys ----

    private void Keys(InputState input)
    {
        bool ctrl = input.Ctrl, shift = input.Shift;
        if (ctrl)
        {
            if (input.GetKeyDown(Key.S)) Save();
            if (input.GetKeyDown(Key.Z)) { if (shift) Redo(); else Undo(); }
            if (input.GetKeyDown(Key.Y)) Redo();
            return;
        }
        for (int k = 1; k <= 9; k++)
            if (input.GetKeyDown(Key.Digit1 + (k - 1))) ChooseKey(k);
        if (input.GetKeyDown(Key.Escape)) Back();
        if (input.GetKeyDown(Key.Delete) || input.GetKeyDown(Key.Backspace)) RemoveSelected();
        if (input.GetKeyDown(Key.T)) TurnSelected();
        if (input.GetKeyDown(Key.C)) Check();
        if (input.GetKeyDown(Key.G)) ShowSolution();
        if (input.GetKeyDown(Key.P)) Play();
        if (input.GetKeyDown(Key.F)) FrameView();
        if (input.GetKeyDown(Key.Q)) TurnWorld(-Vector2.UnitX);
        if (input.GetKeyDown(Key.E)) TurnWorld(Vector2.UnitX);
        if (input.GetKeyDown(Key.Space)) SwitchView();
        if (input.GetKeyDown(Key.PageUp)) MoveSelected(Vector3.UnitY * (shift ? EditorActions.SightStep : 1f));
        if (input.GetKeyDown(Key.PageDown)) MoveSelected(-Vector3.UnitY * (shift ? EditorActions.SightStep : 1f));
        Arrow(input, Key.Right, 0, shift);
        Arrow(input, Key.Up, 1, shift);
        Arrow(input, Key.Left, 2, shift);
        Arrow(input, Key.Down, 3, shift);
    }

    private void Arrow(InputState input, Key key, int way, bool shift)
    {
        if (!input.GetKeyDown(key)) return;
        if (selected is null)
        {
            // Nothing to move: the arrows turn the world, as in play.
            var d = way switch { 0 => -Vector2.UnitX, 1 => Vector2.UnitY, 2 => Vector2.UnitX, _ => -Vector2.UnitY };
            TurnWorld(d);
            return;
        }
        if (shift && way is 1 or 3)
        {
            MoveSelected(SightStepFor(way == 1 ? 1f : -1f));
            return;
        }
        MoveSelected(ScreenAxis(way));
    }

    /// <summary>
    /// The world axis an arrow moves along: Right the axis that goes most to the right on screen (of the
    /// ground's axes in the corner view; of all three in the straight view), Up the next one round.
    /// </summary>
    public Vector3 ScreenAxis(int way)
    {
        var cam = Game.MainCamera;
        if (cam is null) return way switch { 0 => Vector3.UnitX, 1 => Vector3.UnitZ, 2 => -Vector3.UnitX, _ => -Vector3.UnitZ };
        var right = cam.transform.Right;
        var up = cam.transform.Up;
        bool straight = FindFirst<CamRoot>() is { thisCamState: CamRoot.CamState.Forward };
        var axes = Axes;
        int n = straight ? 6 : 4;
        Vector3 Best(Vector3 along, Vector3 across, Vector3 not)
        {
            Vector3 best = axes[0];
            float score = float.MinValue;
            for (int i = 0; i < n; i++)
            {
                var a = axes[i];
                if (MathF.Abs(Vector3.Dot(a, not)) > 0.5f) continue;
                // Ties (the corner view's diagonals) go to the axis that also goes up the screen.
                float s = Vector3.Dot(a, along) + 0.001f * Vector3.Dot(a, across);
                if (s > score + 1e-5f) { score = s; best = a; }
            }
            return best;
        }
        var r = Best(right, up, Vector3.Zero);
        var u = Best(up, -right, r);
        return way switch { 0 => r, 1 => u, 2 => -r, _ => -u };
    }

    private static readonly Vector3[] Axes = { Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitY };

    // Along the line of sight by the step that keeps the block on the lattice: it keeps its place in the picture.
    private Vector3 SightStepFor(float sign)
    {
        var cam = Game.MainCamera;
        if (cam is null) return Vector3.Zero;
        var f = cam.transform.Forward;
        float flat = MathF.Max(MathF.Abs(f.X), MathF.Abs(f.Z));
        var step = flat > 1e-3f ? f / flat : f;
        return EditorActions.Snap(step) * -sign;
    }

    private bool leaveAsked;

    // Esc steps back out of what is under way, one thing a press; with nothing left it leaves the editor
    // (a second Esc when the level has changes not saved).
    private void Back()
    {
        bool asked = leaveAsked;
        leaveAsked = false;
        if (bridgeFrom is not null) { bridgeFrom = null; Say("Bridge put down"); return; }
        if (selected is not null || inspectorOpen) { CloseInspector(); return; }
        if (tool != Palette.Select) { ChooseKey(0); return; }
        if (doc.Dirty && !asked)
        {
            leaveAsked = true;
            Say("Changes not saved: Ctrl+S saves them, Esc again leaves without them");
            return;
        }
        session?.Leave();
    }

    // ---- text fields ----

    private void TypeInto(InputState input)
    {
        string text = ui.EditText;
        if (input.TypedText.Length > 0) text += input.TypedText;
        if (input.GetKeyDown(Key.Backspace) && text.Length > 0) text = text[..^(char.IsLowSurrogate(text[^1]) && text.Length > 1 ? 2 : 1)];
        ui.EditText = text.Length > 200 ? text[..200] : text;
        if (input.GetKeyDown(Key.Enter)) CommitText();
        else if (input.GetKeyDown(Key.Escape))
        {
            ui.EndText();
            inspectVersion = -1;
        }
    }

    internal void BeginText(InspectorRow row)
    {
        if (ui.Editing is not null) CommitText();
        ui.BeginText(row);
    }

    private void CommitText()
    {
        var row = ui.Editing;
        string text = ui.EditText.Trim();
        ui.EndText();
        inspectVersion = -1;
        if (row?.Commit is { } commit) Edit(m => commit(m, text));
    }

    // ---- the pointer ----

    private void Pointer(InputState input)
    {
        if (input.PressedThisFrame(out var p))
        {
            if (ui.Editing is not null && Game.Pointer.HeldButton != null) CommitText();
            if (Game.Pointer.HeldButton == ui.Catcher)
            {
                pressing = true;
                dragged = false;
                pressAt = p;
            }
        }
        if (pressing)
        {
            if (input.TouchCount == 0) pressing = false;
            else
            {
                var t = input.GetTouch(0);
                var d = t.Position - pressAt;
                if (!dragged && d.Length() > DragPixels * Game.Screen.UiScale)
                {
                    dragged = true;
                    // A drag over the level turns the world, as in play.
                    if (MathF.Abs(d.X) >= MathF.Abs(d.Y)) TurnWorld(new Vector2(MathF.Sign(d.X), 0));
                    else TurnWorld(new Vector2(0, MathF.Sign(d.Y)));
                }
                if (t.Phase == TouchPhase.Ended)
                {
                    pressing = false;
                    if (!dragged) ClickAt(pressAt, input.Ctrl);
                }
            }
        }
        if (input.SecondaryPressedThisFrame(out var q) && OverView(q)) RemoveAt(q);
    }

    private bool OverView(Vector2 p)
    {
        Game.Pointer.InterfaceHitAt(p, out var b, out _);
        return b is null || b == ui.Catcher;
    }

    /// <summary>A click in the view: the palette's item is placed against the face clicked; with the select tool (or Ctrl) it picks.</summary>
    public void ClickAt(Vector2 screen, bool pick = false)
    {
        if (viewLoading) return;
        if (tool.Kind == PaletteKind.Bridge && !pick)
        {
            Bridge(screen);
            return;
        }
        if (tool.Kind == PaletteKind.Select || pick)
        {
            var owner = PickAt(screen);
            selected = owner?.id;
            levelPanel = false;
            inspectorOpen = selected is not null;
            if (owner is not null) Say($"{Inspector.Kind(owner)} {owner.id}: arrows move it, T turns it, Delete removes it");
            return;
        }
        var at = PlacementAt(screen);
        string? placed = null;
        if (Edit(m => placed = EditorActions.Place(m, tool, at)))
        {
            selected = placed;
            inspectorOpen = false;
        }
    }

    private void Bridge(Vector2 screen)
    {
        var hit = PickAt(screen);
        if (hit?.GetComponent<SingleCube>() is null)
        {
            Say("A bridge joins the ends of two roads: click a road cube");
            return;
        }
        if (bridgeFrom is null || bridgeFrom == hit.id)
        {
            bridgeFrom = hit.id;
            Say($"Now click the end of the road {hit.id} should join, in the view where they meet");
            return;
        }
        string from = bridgeFrom;
        var forward = FindFirst<CamRoot>()?.transform.Forward ?? Vector3.UnitZ;
        string? made = null;
        if (Edit(m => made = EditorActions.Link(m, from, hit.id!, forward)))
        {
            bridgeFrom = null;
            Say($"Bridge {made}: {from} and {hit.id} join while the view looks as it does now");
        }
    }

    /// <summary>What a click at a screen point would place against: a face of the level, or the floor.</summary>
    public Placement PlacementAt(Vector2 screen)
    {
        if (Game.Pointer.Raycast(screen, out var hit))
        {
            var obj = hit.collider.gameObject;
            var t = obj.transform;
            var n = SnapNormal(hit.normal, t);
            var on = obj.id is not null && !obj.id.Contains('/') ? obj : Owner(obj) ?? obj;
            Vector3 next = UnitBlock(hit.collider) ? t.Position + n * Extent(t, n) : Lattice(hit.point + n * 0.5f);
            return new Placement(on.id, on == obj ? t.Position : on.transform.Position, EditorActions.Snap(next), n);
        }
        var cell = FloorCell(screen);
        return new Placement(null, cell, cell, Vector3.UnitY);
    }

    private Vector3 FloorCell(Vector2 screen)
    {
        var cam = Game.MainCamera;
        if (cam is null) return Vector3.Zero;
        var ray = cam.ScreenPointToRay(screen, Game.Screen.Width, Game.Screen.Height);
        if (MathF.Abs(ray.Direction.Y) < 1e-4f) return Vector3.Zero;
        float k = (-0.5f - ray.Origin.Y) / ray.Direction.Y;
        var p = ray.Origin + ray.Direction * k;
        return new Vector3(MathF.Round(p.X), 0f, MathF.Round(p.Z));
    }

    private static Vector3 Lattice(Vector3 p) => new(MathF.Round(p.X), MathF.Round(p.Y * 10000f) / 10000f, MathF.Round(p.Z));

    private static bool UnitBlock(BoxCollider c) => c.Size == Vector3.One && c.Center == Vector3.Zero;

    // Half the block's size along the face's axis, and half a unit for the new block.
    private static float Extent(Transform t, Vector3 n)
    {
        var s = t.LossyScale;
        var local = Vector3.Transform(n, Quaternion.Inverse(t.Rotation));
        float along = MathF.Abs(local.X) * s.X + MathF.Abs(local.Y) * s.Y + MathF.Abs(local.Z) * s.Z;
        return along * 0.5f + 0.5f;
    }

    private static Vector3 SnapNormal(Vector3 n, Transform t)
    {
        Span<Vector3> axes = stackalloc Vector3[] { t.Right, -t.Right, t.Up, -t.Up, t.Forward, -t.Forward };
        var best = axes[0];
        float d = float.MinValue;
        foreach (var a in axes)
        {
            float k = Vector3.Dot(a, n);
            if (k > d) { d = k; best = a; }
        }
        return EditorActions.Snap(best);
    }

    /// <summary>The file-level object under a screen point: the cat, the flower and gears by their place on screen, else what the click ray hits.</summary>
    public GameObject? PickAt(Vector2 screen)
    {
        var cam = Game.MainCamera;
        if (cam is not null)
        {
            float reach = 30f * Game.Screen.UiScale;
            GameObject? best = null;
            float bestD = reach * reach;
            foreach (var o in Markers())
            {
                var sp = cam.WorldToScreenPoint(o.transform.Position, Game.Screen.Width, Game.Screen.Height);
                float d = Vector2.DistanceSquared(sp, screen);
                if (d < bestD) { bestD = d; best = o; }
            }
            if (best is not null) return best;
        }
        if (!Game.Pointer.Raycast(screen, out var hit)) return null;
        return Owner(hit.collider.gameObject);
    }

    // What stands in the level without a collider to click.
    private IEnumerable<GameObject> Markers()
    {
        foreach (var c in FindAll<SuperCat>()) yield return c.gameObject;
        foreach (var r in FindAll<Rabbit>()) yield return r.gameObject;
        foreach (var t in FindAll<Target>()) yield return t.gameObject;
        foreach (var g in FindAll<Gear>()) yield return g.gameObject;
    }

    // The nearest object up the hierarchy that the file itself names (a template's part belongs to its copy).
    private static GameObject? Owner(GameObject o)
    {
        for (var t = o.transform; t is not null; t = t.Parent)
            if (t.gameObject.id is { } id && !id.Contains('/')) return t.gameObject;
        return null;
    }

    private void Hover()
    {
        var p = Game.Input.PointerPosition;
        bool places = tool.Kind is not (PaletteKind.Select or PaletteKind.Bridge);
        if (!places || pressing || ui.Editing is not null || !OverView(p) || p.X < 0 || p.Y < 0 || p.X > Game.Screen.Width || p.Y > Game.Screen.Height)
        {
            marks.Preview(null, false);
            return;
        }
        var at = PlacementAt(p);
        bool stands = tool.Kind is PaletteKind.Flower or PaletteKind.CatStart or PaletteKind.RabbitStart or PaletteKind.Gear or PaletteKind.GoldenGear
            or PaletteKind.Mirror or PaletteKind.Lantern or PaletteKind.Torch;
        if (stands) marks.Preview(at.OnFloor ? null : at.Stand, spot: true);
        else marks.Preview(at.NewBlock, spot: false);
    }

    // ---- edits ----

    /// <summary>Runs an edit; a refusal is said on the status line. True when the level took it (or was already so).</summary>
    public bool Edit(Action<ModelScene> change)
    {
        var problem = doc.Edit(change, out var model);
        foreach (var line in model.Said) Game.Log.Write(line);
        if (problem is not null)
        {
            Say(problem);
            return false;
        }
        return true;
    }

    internal void Apply(Action<ModelScene>? change)
    {
        if (change is not null) Edit(change);
    }

    public void Undo()
    {
        if (doc.Undo()) Say($"Undone ({doc.UndoDepth} more to undo)");
        else Say("Nothing to undo");
    }

    public void Redo()
    {
        if (doc.Redo()) Say("Redone");
        else Say("Nothing to redo");
    }

    public void RemoveAt(Vector2 screen)
    {
        var o = PickAt(screen);
        if (o?.id is null) return;
        string id = o.id;
        if (Edit(m => EditorActions.Remove(m, id)) && selected == id) selected = null;
    }

    public void RemoveSelected()
    {
        if (selected is null) { Say("Select something first (Esc, then click it)"); return; }
        string id = selected;
        if (Edit(m => EditorActions.Remove(m, id))) selected = null;
    }

    public void MoveSelected(Vector3 step)
    {
        if (selected is null) return;
        string id = selected;
        Edit(m => EditorActions.Move(m, id, step));
    }

    public void TurnSelected()
    {
        if (selected is null) { Say("Select something to turn"); return; }
        string id = selected;
        Edit(m => EditorActions.Turn(m, id));
    }

    public void Select(string? id)
    {
        selected = id;
        levelPanel = false;
        inspectorOpen = id is not null;
    }

    // ---- the palette ----

    /// <summary>A digit key (or a press on the bar): the first item of that key, or the next when it is already chosen; 0 is the select tool.</summary>
    public void ChooseKey(int key)
    {
        bridgeFrom = null;
        if (key == 0)
        {
            tool = Palette.Select;
            return;
        }
        var next = Palette.ForKey(key, tool, kind);
        if (next is null)
        {
            Say(kind == LevelKind.Cat ? "That key's items belong in rabbit levels" : "That key's items belong in cat levels");
            return;
        }
        tool = next;
    }

    public void Choose(string itemId)
    {
        var item = Palette.ById(itemId) ?? throw new ArgumentException($"no palette item '{itemId}'", nameof(itemId));
        if (!item.Fits(kind)) { Say($"{item.Label} belongs in {(kind == LevelKind.Cat ? "rabbit" : "cat")} levels"); return; }
        tool = item;
        bridgeFrom = null;
    }

    // ---- the view's turns ----

    /// <summary>Turns the world as a drag that way does in play (up and down tilt it, in the straight view).</summary>
    public void TurnWorld(Vector2 direction)
    {
        var rig = FindFirst<CamRoot>();
        if (rig is null || viewLoading) return;
        if (direction.Y != 0 && rig.thisCamState != CamRoot.CamState.Forward) return;
        rig.PadTurn(direction);
        joinsStale = true;
    }

    /// <summary>The camera switch between the corner view and the straight view, as Space does in play.</summary>
    public void SwitchView()
    {
        var rig = FindFirst<CamRoot>();
        if (rig is null || viewLoading) return;
        rig.ChangeCamState();
        joinsStale = true;
    }

    public void FrameView()
    {
        var framing = FindFirst<ViewFraming>();
        framing?.Reframe(0.35f);
    }

    // ---- check, solution, play, save ----

    public void Check()
    {
        check?.Dispose();
        check = LevelCheck.Start(doc.Text, doc.SavePath, doc.ContentDirectory, doc.Version);
        Say("Checking: the solver plays the level in the background");
    }

    private void PollCheck()
    {
        if (check is null) return;
        // A check of a level since edited only holds the machine: its answer is of no level any more.
        if (check.Version != doc.Version) check.Cancel();
        if (!check.Done) return;
        report = check.Work.IsCompletedSuccessfully ? check.Work.Result
            : new CheckReport { Version = check.Version, Limit = check.Work.Exception?.InnerException?.Message ?? "the check failed" };
        check.Dispose();
        check = null;
        Say(report.Line);
    }

    private bool ReportIsCurrent => report is not null && report.Version == doc.Version;

    // The check's answer for the level as it stands: the finished report, or the shortest solution
    // while the rest of the graph is still explored.
    private CheckReport? Answer => ReportIsCurrent ? report
        : check?.FirstAnswer is { } first && first.Version == doc.Version ? first : null;

    public void ShowSolution()
    {
        if (Answer is not { } answer)
        {
            Say(check is not null ? "Still checking: the solution comes when the check finds it" : "Check first (C): the solution comes from the check");
            return;
        }
        if (answer.Script is null) { Say("The check found no solution to show"); return; }
        session?.ShowSolution(doc.Text, answer);
    }

    public void Play() => session?.Play(doc.Text);

    /// <summary>A level file dropped on the window: checked as a campaign file is, then played; a fault is its one line, and nothing else changes.</summary>
    public void PlayFile(string path)
    {
        string text;
        try
        {
            text = LevelLibrary.ForLevelIn(path, doc.ContentDirectory).Document(0).ToJson();
        }
        catch (LevelFileException e)
        {
            Say(UserFiles.FirstLine(e.Describe(null)));
            return;
        }
        session?.Play(text);
    }

    /// <summary>
    /// Ctrl+S: the par the latest check found (for this very level) goes into the file, then the file
    /// is written in one step to its place (for a level new from the menu, a free name in the
    /// player's levels folder, from its title).
    /// </summary>
    public void Save()
    {
        if (!ReportIsCurrent && Answer is { } first) report = first;
        if (ReportIsCurrent)
        {
            if (report!.Solved && report.Par != doc.Par) doc.SetPar(report.Par);
            else if (!report.Solved && report.Proven && doc.Par is not null) doc.SetPar(null);
            if (report.Version != doc.Version) report = new CheckReport
            {
                Version = doc.Version, Solved = report.Solved, Proven = report.Proven, Par = report.Par, StatesExplored = report.StatesExplored,
                Dead = report.Dead, Traps = report.Traps, Script = report.Script, Steps = report.Steps, Limit = report.Limit, Seconds = report.Seconds,
            };
        }
        try
        {
            if (session?.LevelsFolder is { } folder)
            {
                // The player's levels folder is the game's to make; any other folder was given, and must be there.
                if (!doc.PlaceChosen || UserLevels.IsIn(folder, doc.SavePath)) Directory.CreateDirectory(folder);
                if (!doc.PlaceChosen) doc.MoveTo(UserLevels.FreePathFor(folder, EditorActions.LineOf(Scene, NewLevel.TitleId)));
            }
            doc.Save();
            Say($"Saved {UserFiles.ForPlayer(doc.SavePath, Environment.GetEnvironmentVariable("HOME"))}{(doc.Par is { } p ? string.Create(CultureInfo.InvariantCulture, $" (par {p})") : ", without a par: check it first (C)")}");
            session?.Saved(doc.SavePath);
        }
        catch (LevelFileException e)
        {
            Say(UserFiles.FirstLine(UserFiles.ForPlayer(e.Describe(null), Environment.GetEnvironmentVariable("HOME"))));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say("Not saved: " + UserFiles.FirstLine(e.Message));
        }
    }

    // ---- the inspector ----

    public void ShowLevelPanel()
    {
        levelPanel = true;
        inspectorOpen = true;
        selected = null;
        inspectVersion = -1;
    }

    public void CloseInspector()
    {
        selected = null;
        levelPanel = false;
        inspectorOpen = false;
        ui.Inspect("", new List<InspectorRow>());
        inspected = null;
        inspectVersion = doc.Version;
    }

    private void Inspect()
    {
        inspectVersion = doc.Version;
        inspected = levelPanel ? "" : selected;
        if (!levelPanel && selected is null)
        {
            ui.Inspect("", new List<InspectorRow>());
            return;
        }
        var model = new ModelScene(doc.Parse());
        var (heading, rows) = levelPanel
            ? Inspector.ForLevel(model, Path.GetFileName(doc.SavePath) + (doc.PlaceChosen ? "" : ", named by its title"), Chapters())
            : Inspector.For(model, selected!, Select);
        ui.Inspect(heading, rows);
    }

    private List<string>? chapters;

    // The chapters' records the content folder holds ("chapters/garden"), in name order.
    private List<string> Chapters()
    {
        if (chapters is not null) return chapters;
        chapters = new List<string>();
        var folder = Path.Combine(doc.ContentDirectory, EditorActions.ChapterFolder);
        if (Directory.Exists(folder))
            foreach (var f in Directory.GetFiles(folder, "*.json"))
                chapters.Add(EditorActions.ChapterFolder + "/" + Path.GetFileNameWithoutExtension(f));
        chapters.Sort(StringComparer.Ordinal);
        return chapters;
    }

    // ---- what the interface says ----

    /// <summary>Puts a line on the status line for a few seconds.</summary>
    public void Say(string line)
    {
        status = line;
        statusUntil = Game.Time.GameTime + SayFor;
    }

    private void Refresh()
    {
        state.Title = EditorActions.LineOf(Scene, NewLevel.TitleId);
        state.ChapterName = EditorActions.LineOf(Scene, NewLevel.ChapterNameId);
        state.Help = bridgeFrom is not null ? $"Bridge from {bridgeFrom}: click the end of the other road (Esc puts it down)" : tool.Help;
        state.Status = Game.Time.GameTime < statusUntil && status != state.Help ? status : JoinsLine();
        state.CheckLine = CheckLine();
        state.CanUndo = doc.CanUndo;
        state.CanRedo = doc.CanRedo;
        state.HasSolution = Answer is { Script: not null };
        state.Dirty = doc.Dirty;
        state.Kind = kind;
        state.Tool = tool;
        state.ByKey.Clear();
        for (int k = 1; k <= 9; k++)
        {
            var item = tool.Key == k ? tool : Palette.ForKey(k, Palette.Select, kind) ?? Palette.ForKey(k, Palette.Select, kind == LevelKind.Cat ? LevelKind.Rabbit : LevelKind.Cat);
            if (item is not null) state.ByKey[k] = item;
        }
        ui.Refresh(state);
    }

    private string JoinsLine()
    {
        int picture = JoinMap.PictureOnlyCount(joins), open = JoinMap.OpenCount(joins), shut = joins.Count - open;
        string view = FindFirst<CamRoot>() is { thisCamState: CamRoot.CamState.Forward } ? "straight view" : "corner view";
        string closed = shut > 0 ? string.Create(CultureInfo.InvariantCulture, $", {shut} bridge{(shut == 1 ? "" : "s")} shut") : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"{view}: {open} join{(open == 1 ? "" : "s")}, {picture} only in the picture{closed} \u2022 Q/E turns the world, Space switches the view");
    }

    private string CheckLine()
    {
        if (check is not null) return check.FirstAnswer is { } a ? a.Line + " \u2022 exploring the rest..." : "Checking...";
        if (report is null) return "Not checked yet (C)";
        return report.Version == doc.Version ? report.Line : report.Line + " \u2022 before the last edit";
    }
}
