using System.Numerics;
using Vantage.Cat;
using Vantage.Roads;
using Vantage.Solver;
using Vantage.View;

namespace Vantage.Flow;

/// <summary>
/// Undo and redo, and the count of the player's moves against the level's par. Z, Backspace, Ctrl+Z,
/// the Undo button or a pad's X take back the last move; Shift+Z or Ctrl+Y bring it back. A move is
/// what the solver counts as one: a tap that did something (a walk, a turn of a mechanism; not a tap
/// with no way there), a turn of the world, a switch of the view. A restart is a step of the history
/// too, and the count starts again after it. The game is kept as it stood when each move was made and
/// put back whole (<see cref="GameFork.PutBack"/>), so what comes back is exactly that moment: the
/// positions, crumbled blocks, water, mirrors, the rig, the clocks, the abilities found. The finish
/// cannot be taken back; it shows "N moves (par P)" for a moment and progress keeps each level's best.
/// </summary>
public sealed class MoveHistory : Behaviour
{
    public const float FinishSeconds = 3.5f;

    public UIButton? undoButton;
    /// <summary>Where the finish shows the count of moves.</summary>
    public UIText? movesText;
    /// <summary>The Undo button's outline while the hint says there is no way on.</summary>
    public Colour highlightColor = new(1f, 0.83f, 0.3f);

    // The history is the session's: a copy of the game (a search's own) keeps none and keeps no copies.
    private History? history;
    private HintGiver? hint;
    private Colour buttonColour;
    private float highlightClock;
    private float finishLeft;
    private bool undoAsked, redoAsked;
    private Action? endOfFrame;

    /// <summary>The moves made since the level (or its last restart) began, undone ones taken off.</summary>
    public int Moves => history?.Moves ?? 0;

    /// <summary>Whether there is something to take back.</summary>
    public bool CanUndo => history is { CanUndo: true };

    public bool CanRedo => history is { CanRedo: true };

    /// <summary>The steps that can be taken back (moves and restarts).</summary>
    public int UndoDepth => history?.UndoDepth ?? 0;

    protected internal override void OnCreate()
    {
        // A level's own copy of the interface, about to go, keeps no history beside the living one; a
        // game loaded only to be searched keeps none at all.
        if (Game.Globals.Get<MoveHistory>() is { } live && live != this) return;
        if (Game.Globals.Get<SearchOnly>() is not null) return;
        Game.Globals.Set(this);
        history = new History(this);
        Game.StepStarting += history.BeforeStep;
        if (undoButton != null)
        {
            undoButton.onClick += AskUndo;
            buttonColour = undoButton.GetComponent<UIRect>()?.color ?? Colour.White;
        }
        if (movesText != null) movesText.visible = false;
    }

    protected internal override void OnRemoved()
    {
        if (history is not null) Game.StepStarting -= history.BeforeStep;
    }

    /// <summary>Takes back the last move at the end of this frame (the Undo button, Z).</summary>
    public void AskUndo() => Ask(ref undoAsked);

    /// <summary>Brings back the move taken back last, at the end of this frame (Shift+Z, Ctrl+Y).</summary>
    public void AskRedo() => Ask(ref redoAsked);

    private void Ask(ref bool asked)
    {
        if (history is null) return;
        asked = true;
        Game.AtEndOfFrame(endOfFrame ??= EndOfFrame);
    }

    protected internal override void OnFrame()
    {
        if (history is null) return;
        var input = Game.Input;
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Z))
        {
            if (shift) AskRedo();
            else AskUndo();
        }
        if (input.GetKeyDown(Key.Backspace)) AskUndo();
        if (input.GetKeyDown(Key.Y) && ctrl) AskRedo();
        if (input.GetPadDown(PadButton.X)) AskUndo();
    }

    protected internal override void OnAfterFrame()
    {
        if (history is null) return;
        history.AfterFrame();
        ShowButton();
        if (finishLeft > 0f)
        {
            finishLeft -= DeltaTime;
            if (finishLeft <= 0f && movesText != null) movesText.visible = false;
        }
    }

    private void EndOfFrame()
    {
        if (history is null || IsRemoved) return;
        bool undo = undoAsked, redo = redoAsked;
        undoAsked = redoAsked = false;
        if (undo) history.Undo();
        else if (redo) history.Redo();
    }

    // Dimmed with nothing to take back; lit up, and pulsing, when the hint finds no way on.
    private void ShowButton()
    {
        if (undoButton == null) return;
        undoButton.interactable = history!.CanUndo;
        var rect = undoButton.GetComponent<UIRect>();
        if (rect is null) return;
        hint ??= FindFirst<HintGiver>();
        bool stuck = hint != null && hint.NoWayOn && history.CanUndo;
        if (!stuck)
        {
            highlightClock = 0f;
            rect.outlineWidth = 0f;
            rect.color = buttonColour;
            return;
        }
        highlightClock += DeltaTime;
        float pulse = 0.5f + 0.5f * MathF.Sin(highlightClock * 5f);
        rect.outlineWidth = 3f + 3f * pulse;
        rect.outlineColor = highlightColor;
        rect.color = buttonColour.Scaled(1f + 0.15f * pulse).WithAlpha(buttonColour.a);
    }

    private void ShowFinish(int moves, int? par)
    {
        if (movesText == null) return;
        movesText.text = FinishText(moves, par);
        movesText.visible = true;
        finishLeft = FinishSeconds;
    }

    /// <summary>"7 moves (par 7)"; without a par, the count alone.</summary>
    public static string FinishText(int moves, int? par)
    {
        string count = moves == 1 ? "1 move" : $"{moves} moves";
        return par is { } p ? $"{count} (par {p})" : count;
    }

    /// <summary>
    /// The history proper: the kept states, the move being made, and what the level has come to. It lives
    /// outside the game's state, so putting a state back leaves it as it is.
    /// </summary>
    private sealed class History : ISessionService
    {
        private readonly MoveHistory owner;
        private readonly List<Entry> undo = new();
        private readonly List<(Entry Entry, GameSnapshot After)> redo = new();
        private Pending? pending;
        private int seenLoads = -1;
        private int level = -1;
        // A level played from outside the order (a player's own) has no index of its own: it stands here.
        private const int ExtraLevel = int.MaxValue;
        private ILevelSource? extra;
        private bool finished;
        private int finalMoves;
        private int startWaits;
        // The level as it came to rest after the last step of the history, movers and all.
        private long[]? restPrint;
        private bool settled;
        private bool stickOut;
        private Vector3 lastCharacterPos;
        private Target? target;
        private SuperCat? cat;
        private Rabbit? rabbit;
        private CamRoot? rig;
        private ClickManager? clicks;
        private MainCanvas? menu;
        private readonly SolverStateWriter writer = new();
        private readonly List<GameObject> objects = new();

        public History(MoveHistory owner) { this.owner = owner; }

        private Game Game => owner.Game;

        // Each move, and each wait the level needed before the next (as the solver counts them), since
        // the level's start or its last restart.
        public int Moves
        {
            get
            {
                if (finished) return finalMoves;
                int n = 0;
                for (int i = undo.Count - 1; i >= 0; i--)
                {
                    n += undo[i].WaitsAfter;
                    if (undo[i].Restart) return n;
                    n++;
                }
                return n + startWaits;
            }
        }

        public bool CanUndo => !finished && (undo.Count > 0 || pending is { Kind: Evidence.ToCheck });

        public bool CanRedo => !finished && redo.Count > 0;

        public int UndoDepth => undo.Count;

        // A state is only put back, or kept, while the level is being played: not in a menu, not on
        // the way to another scene, not after the finish.
        private bool InPlay()
        {
            if (finished || level < 0) return false;
            if (LevelManager.Of(Game) is { SceneChangePending: true }) return false;
            return menu == null || !menu.AnyMenuOpen;
        }

        /// <summary>Before each step: a new level, and an input that may be a move, which keeps the game as it stands.</summary>
        public void BeforeStep(Game game)
        {
            if (owner.IsRemoved) return;
            if (game.Scenes.LoadCount != seenLoads) Loaded();
            if (!MayAct(game.Input) || !InPlay()) return;
            long[]? now = null;
            if (pending is { Kind: Evidence.ToCheck } || settled) now = Fingerprint(movers: false);
            Decide(now);
            if (settled) CountWait();
            // Only a tap made at rest is told by the level's state; the rest by what they set going.
            pending = new Pending(GameFork.Keep(game), now ?? Array.Empty<long>(), settled)
            {
                Clicks = game.Pointer.ClickCount,
                Turns = rig != null ? rig.TurnsStarted : 0,
                Pose = rig != null ? rig.thisCamState : CamRoot.CamState.Side,
                NoPaths = clicks != null ? clicks.NoPathCues : 0,
            };
        }

        // Anything the player does but ask for a hint, take back or bring back, look, or move the
        // keyboard's cursor: the menu's button and keys count, so a restart from the menu can be undone.
        private bool MayAct(InputState input)
        {
            var rs = input.RightStick;
            bool out_ = rs.Length() >= StickRepeat.Threshold;
            bool stick = out_ && !stickOut;
            stickOut = out_;
            if (stick || input.GetButtonDown("Fire2")) return true;
            if (input.PressedThisFrame(out var at))
            {
                var b = Game.Pointer.InterfaceButtonAt(at);
                return b is null || (b != owner.undoButton && (owner.hint == null || b != owner.hint.button));
            }
            for (var k = Key.None + 1; k < Key.Count; k++)
                if (input.GetKeyDown(k) && !Quiet(k)) return true;
            for (var b = PadButton.None + 1; b < PadButton.Count; b++)
                if (input.GetPadDown(b) && b != PadButton.X) return true;
            return false;
        }

        private static bool Quiet(Key k) => k is Key.H or Key.Z or Key.Y or Key.Backspace or Key.Tab
            or Key.LeftShift or Key.RightShift or Key.LeftControl or Key.RightControl
            or Key.F1 or Key.F2 or Key.F3 or Key.F11 or Key.F12;

        private void Loaded()
        {
            seenLoads = Game.Scenes.LoadCount;
            var now = Game.Scenes.Extra;
            int index = now is not null ? ExtraLevel : Game.Scenes.ActiveSceneIndex;
            bool restart = index == level && !finished && ReferenceEquals(now, extra);
            extra = now;
            Find();
            if (restart)
            {
                // The load was asked for by the input kept last (R, or the menu that was opened for it).
                if (pending is { } p) Push(new Entry(p.Before, restart: true));
                else
                {
                    undo.Clear();
                    startWaits = 0;
                }
                pending = null;
                restPrint = null;
                return;
            }
            level = index;
            finished = false;
            Forget();
        }

        // A move made from a state the level came to by itself (a mover came round) needed a wait first,
        // as the solver counts: at most one between two steps of the history.
        private void CountWait()
        {
            if (restPrint is null) return;
            var now = Fingerprint(movers: true);
            if (now.AsSpan().SequenceEqual(restPrint)) return;
            restPrint = now;
            if (undo.Count > 0) undo[^1].WaitsAfter = 1;
            else startWaits = 1;
        }

        private void Find()
        {
            var scene = Game.Scene;
            target = scene.FindFirst<Target>();
            cat = scene.FindFirst<SuperCat>();
            rabbit = scene.FindFirst<Rabbit>();
            rig = scene.FindFirst<CamRoot>();
            clicks = scene.FindFirst<ClickManager>();
            menu = scene.FindFirst<MainCanvas>();
        }

        private void Forget()
        {
            undo.Clear();
            redo.Clear();
            pending = null;
            restPrint = null;
            startWaits = 0;
        }

        /// <summary>After each frame: what the last input did, whether the level has come to rest, the finish.</summary>
        public void AfterFrame()
        {
            if (level < 0 || finished) return;
            var input = Game.Input;
            bool touching = input.TouchCount > 0 && input.GetTouch(0).Phase != TouchPhase.Ended;
            bool menuOpen = menu != null && menu.AnyMenuOpen;
            if (pending is { Kind: Evidence.None } p)
            {
                p.Kind = EvidenceOf(p);
                if (p.Kind == Evidence.Move) Push(new Entry(p.Before, restart: false));
                // An input that did none of it and is over: no finger down, no menu open, no scene on its
                // way, and no turn lock it may be waiting out (a turn asked for during one is made as it
                // ends, a frame after the rig is free again).
                else if (p.Kind == Evidence.None && !touching && !menuOpen && LevelManager.Of(Game) is not { SceneChangePending: true }
                    && (rig == null || rig.EnableTurn) && ++p.FreeFrames >= 2)
                    pending = null;
            }

            var character = cat != null ? cat.gameObject : rabbit != null ? rabbit.gameObject : null;
            bool still = character == null || Vector3.DistanceSquared(character.transform.Position, lastCharacterPos) < 1e-8f;
            if (character != null) lastCharacterPos = character.transform.Position;
            settled = still && !touching && !menuOpen && Idle() && Simulator.Quiet(Game, rig);

            if (target != null && target.ReachedTarget)
            {
                Finish();
                return;
            }
            if (settled && pending is { Kind: Evidence.ToCheck }) Decide(Fingerprint(movers: false));
            if (settled && pending is null && restPrint is null) restPrint = Fingerprint(movers: true);
        }

        private bool Idle()
        {
            if (cat != null) return cat.GridWalkFinished && cat.currentMoveType == SuperCat.MoveType.Normal;
            if (rabbit != null) return !rabbit.Walking;
            return true;
        }

        // A turn or a switch of the view is a move. A tap made at rest is a move if the level has
        // changed once it is at rest again; one made while something was under way, if it found a way.
        private Evidence EvidenceOf(Pending p)
        {
            if (rig != null && (rig.TurnsStarted != p.Turns || rig.thisCamState != p.Pose)) return Evidence.Move;
            if (Game.Pointer.ClickCount == p.Clicks) return Evidence.None;
            if (p.SettledBefore) return Evidence.ToCheck;
            return clicks != null && clicks.NoPathCues != p.NoPaths ? Evidence.None : Evidence.Move;
        }

        // The move being made is over now (the level at rest, or the player on to something else): a
        // move when it set the character walking or changed the level, else forgotten.
        private void Decide(long[]? now)
        {
            if (pending is not { } p) return;
            pending = null;
            if (p.Kind != Evidence.ToCheck) return;
            if (!Idle() || !p.Fingerprint.AsSpan().SequenceEqual(now ?? Fingerprint(movers: false))) Push(new Entry(p.Before, restart: false));
        }

        private void Push(Entry e)
        {
            undo.Add(e);
            redo.Clear();
            pending = null;
            restPrint = null;
        }

        private void Finish()
        {
            // The move that reached the goal is one, whatever else it did.
            if (pending is { Kind: Evidence.ToCheck or Evidence.Move } p) Push(new Entry(p.Before, restart: false));
            pending = null;
            int moves = finalMoves = Moves;
            finished = true;
            var source = extra ?? Game.Scenes.Source;
            int at = extra is not null ? 0 : level;
            int? par = source?.ParOf(at);
            owner.ShowFinish(moves, par);
            // A player's own level keeps its best under a name of its own, apart from the campaign's; a
            // generated level is none of the campaign's: its result goes to the daily record, if anywhere.
            bool guest = LevelManager.Of(Game) is { PlayingGuest: true };
            string? name = guest || source is null ? null : extra is not null ? UserLevels.ProgressName(source.NameOf(0)) : source.NameOf(level);
            if (Game.Globals.Get<ProgressStore>() is { } store && name is not null && store.Moves(name, moves))
                owner.FindFirst<ProgressKeeper>()?.MarkLevelButtons();
            // The finish stands: nothing before it comes back.
            undo.Clear();
            redo.Clear();
        }

        public void Undo()
        {
            if (!InPlay()) return;
            Decide(null);
            if (undo.Count == 0) return;
            var e = undo[^1];
            undo.RemoveAt(undo.Count - 1);
            redo.Add((e, GameFork.Keep(Game)));
            PutBack(e.Before);
        }

        public void Redo()
        {
            if (!InPlay()) return;
            // A move made since the undo has dropped what could come back.
            Decide(null);
            if (redo.Count == 0) return;
            var (e, after) = redo[^1];
            redo.RemoveAt(redo.Count - 1);
            undo.Add(e);
            PutBack(after);
        }

        private void PutBack(GameSnapshot kept)
        {
            var music = Game.Scene.FindAll<MusicSource>();
            var playing = new bool[music.Count];
            for (int i = 0; i < music.Count; i++) playing[i] = music[i].isPlaying;
            // A notice (where a screenshot went, a problem with a file) is news of now, not of the move.
            var notice = Game.Scene.FindFirst<Notice>();
            string noticeText = notice != null ? notice.Text : "";
            float noticeLeft = notice != null ? notice.SecondsLeft : 0f;
            GameFork.PutBack(kept, Game);
            if (notice != null)
            {
                if (noticeLeft > 0f) notice.Show(noticeText, noticeLeft);
                else notice.Hide();
            }
            // The levels panel shows saved progress as it is now.
            Game.Scene.FindFirst<ProgressKeeper>()?.MarkLevelButtons();
            // The sound device plays what the game now says is playing.
            for (int i = 0; i < music.Count; i++)
            {
                var m = music[i];
                if (m.IsRemoved || m.isPlaying == playing[i]) continue;
                if (m.isPlaying) Game.Sound.StartMusic(m);
                else Game.Sound.StopMusic(m);
            }
            seenLoads = Game.Scenes.LoadCount;
            pending = null;
            restPrint = null;
            Find();
            lastCharacterPos = (cat != null ? cat.transform.Position : rabbit != null ? rabbit.transform.Position : Vector3.Zero);
        }

        // What tells one state of the level from another, the interface and the clocks left out: the
        // objects and their shown state, the poses of what has a collider (without the blocks that move
        // on the level's clock, to tell what a move did), the rig, the shared records, and what
        // mechanisms keep.
        private long[] Fingerprint(bool movers)
        {
            var w = writer;
            w.Reset();
            w.Quantum = 0.01f;
            w.WithoutClocks = true;
            objects.Clear();
            foreach (var root in Game.Scene.Roots)
                if (!root.survivesLoad) Collect(root);
            for (int i = 0; i < objects.Count; i++) w.ObjectIndex[objects[i]] = i;
            w.Write(objects.Count);
            foreach (var o in objects)
            {
                w.Write(o.ActiveSelf);
                var box = o.GetComponent<BoxCollider>();
                if (box is null || (!movers && o.GetComponent<Grids.PathNodeMover>() is not null)) continue;
                w.Write(box.enabled);
                w.Write(o.transform.Position);
                w.Write(o.transform.Forward);
                w.Write(o.transform.Up);
            }
            if (cat != null) w.Write(cat.transform.Position);
            if (rabbit != null) w.Write(rabbit.transform.Position);
            if (rig != null)
            {
                w.Write((long)rig.thisCamState);
                w.Write(rig.transform.Forward);
                w.Write(rig.transform.Up);
                if (rig.thisCharacterAblity is { } a)
                {
                    w.Write(a.changeCameraYAngle);
                    w.Write(a.changeWorldAngle);
                }
            }
            foreach (var o in objects)
                foreach (var c in o.Components)
                    if (!c.IsRemoved && c is ISolverState s) s.WriteSolverState(w);
            return w.Values.ToArray();
        }

        private void Collect(GameObject o)
        {
            objects.Add(o);
            foreach (var child in o.transform.Children) Collect(child.gameObject);
        }
    }

    // A step of the history: the game as it stood before it, and the waits the level needed after it.
    private sealed class Entry(GameSnapshot before, bool restart)
    {
        public GameSnapshot Before { get; } = before;
        public bool Restart { get; } = restart;
        public int WaitsAfter;
    }

    private enum Evidence { None, ToCheck, Move }

    // An input that may be a move, from the moment it came: the game as it stood, and what to tell by.
    private sealed class Pending(GameSnapshot before, long[] fingerprint, bool settledBefore)
    {
        public GameSnapshot Before { get; } = before;
        public long[] Fingerprint { get; } = fingerprint;
        public bool SettledBefore { get; } = settledBefore;
        public Evidence Kind;
        public int Clicks, Turns, NoPaths, FreeFrames;
        public CamRoot.CamState Pose;
    }
}
