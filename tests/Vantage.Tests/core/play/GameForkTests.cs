/*
 * Checks GameFork, which copies a running Game so that the copy can be played apart from it. Start
 * loads a level that has a gear and returns the game with a runner already playing Script. The
 * tests then step an original and its copy side by side and compare them frame by frame, set a
 * Replica's copy back with Restore, or look for what the two must not share. RestOf cuts the
 * script down to what is still to come, so that new runners can take over mid-level. Reachable
 * walks object graphs by reflection to find references that lead back, and Holder carries
 * hand-made values into a scene where no level is needed.
 */
using System.Reflection;
using Vantage.Cat;
using Vantage.Flow;
using Vantage.View;

namespace Vantage.Tests.Core.Play;

/// <summary>Copies of a running game: they go on exactly as the original would, and alone.</summary>
public class GameForkTests
{
    /// <summary>
    /// Looked up again at each use, and a missing folder ends the test with this message instead of
    /// a null path later on.
    /// </summary>
    private static string ContentDir => LevelLibrary.FindContentDirectory() ?? throw new InvalidOperationException("content folder not found");

    // A level with a gear, turns and walks on the way.
    private const string Script = "0.5 tap a3\n2.5 key Left\n3.5 tap p1\n4.6 key Right\n5.7 tap q2\n";

    /// <summary>
    /// The source must be set before LoadNow, whose index counts into that same library. The script
    /// is handed to the runner but no frame has run yet, so each test decides how far in it starts.
    /// </summary>
    private static (Game game, GameRunner runner) Start()
    {
        var game = new Game { RethrowExceptions = true };
        var lib = LevelLibrary.Open(ContentDir);
        game.Scenes.Source = lib;
        game.Scenes.LoadNow(LevelIndexWithGear(lib));
        var runner = new GameRunner(game);
        runner.Play(PlayScript.Parse(Script));
        return (game, runner);
    }

    /// <summary>
    /// The level is found by name because the script's block names belong to it, while its place in
    /// the order may shift. A library without it throws, so the tests cannot run on some other
    /// level.
    /// </summary>
    private static int LevelIndexWithGear(LevelLibrary lib)
    {
        for (int i = 0; i < lib.Count; i++)
            if (lib.NameOf(i) == "turn-2") return i;
        throw new InvalidOperationException("turn-2 is not in the order");
    }

    /// <summary>
    /// Shows that a copy taken mid-action carries everything that action needs: both games get the
    /// same remaining input, and any state left out of the copy shows up as a difference in cat,
    /// camera or finish.
    /// </summary>
    [Theory]
    [InlineData(1)]    // before anything moved
    [InlineData(100)]  // mid-walk, a tween and a delayed task running
    [InlineData(200)]  // the gear picked up, its removal booked
    public void A_copy_goes_on_frame_by_frame_as_the_original(int framesBefore)
    {
        var (game, runner) = Start();
        runner.RunFrames(framesBefore);
        var copy = GameFork.Copy(game);
        // From here both are fed the rest of the same script.
        var rest = RestOf(Script, framesBefore * (double)FixedStepLoop.StepSeconds);
        // Both sides get a new runner and the same shortened script. The first runner still holds
        // the whole script, counted from its own start, so it is not used beyond this point.
        var a = new GameRunner(game);
        a.Play(rest);
        var b = new GameRunner(copy);
        b.Play(rest);

        // The components are looked up once here, and NotSame below makes sure they are two cats;
        // were they one object, the position checks would compare it with itself and pass.
        var cat = game.Scene.FindFirst<SuperCat>()!;
        var copyCat = copy.Scene.FindFirst<SuperCat>()!;
        var target = game.Scene.FindFirst<Target>()!;
        var copyTarget = copy.Scene.FindFirst<Target>()!;
        Assert.NotSame(cat, copyCat);
        // Ends when the original reaches the target or after 600 frames. The copy's flag is
        // compared within the same frame, so arriving one frame early or late already fails.
        for (int i = 0; i < 600 && !target.ReachedTarget; i++)
        {
            a.Frame();
            b.Frame();
            Assert.Equal(cat.transform.Position, copyCat.transform.Position);
            Assert.Equal(game.Scene.FindFirst<CamRoot>()!.transform.Rotation, copy.Scene.FindFirst<CamRoot>()!.transform.Rotation);
            Assert.Equal(target.ReachedTarget, copyTarget.ReachedTarget);
        }
        // Tells a finished run from one that merely used up its 600 frames while both games stood
        // equally still.
        Assert.True(target.ReachedTarget);
    }

    /// <summary>
    /// Restore is measured against a fresh GameFork.Copy of the same game: after it, the used copy
    /// and the new one must go on alike. With 0 frames played the copy is set back without having
    /// moved on.
    /// </summary>
    [Theory]
    [InlineData(100, 0)]    // set back from mid-walk to mid-walk
    [InlineData(100, 420)]  // from the end, the gear gone and turns made, to mid-walk
    [InlineData(200, 300)]  // the gear's removal booked
    public void A_copy_set_back_in_place_goes_on_as_a_fresh_copy(int framesBefore, int framesPlayed)
    {
        var (game, runner) = Start();
        runner.RunFrames(framesBefore);
        // Noted before any copying, so that the last assert can show that copying, playing the
        // copy and setting it back never advanced the source game.
        long frame = game.Time.FrameCount;
        var replica = new GameFork.Replica();
        var scratch = replica.CopyOf(game);
        // The copy plays on somewhere else (a turn, the walk, the gear), then is set back.
        var away = new GameRunner(scratch);
        // Input that Script does not contain, so the copy leaves the path the source would have
        // taken and Restore has real differences to undo.
        away.Play(PlayScript.Parse("0.1 key Right\n0.2 tap a0\n"));
        away.RunFrames(framesPlayed);
        Assert.True(replica.Restore());
        // Restore works in place: the Game handed out by CopyOf is the one that comes back, so
        // references to it stay good.
        Assert.Same(scratch, replica.Game);
        Assert.Equal(game.Time.FrameCount, scratch.Time.FrameCount);

        // Taken after the restore, yet from the same state, because the source game has not been
        // stepped since CopyOf.
        var fresh = GameFork.Copy(game);
        var rest = RestOf(Script, framesBefore * (double)FixedStepLoop.StepSeconds);
        var a = new GameRunner(fresh);
        a.Play(rest);
        var b = new GameRunner(scratch);
        b.Play(rest);
        var target = fresh.Scene.FindFirst<Target>()!;
        for (int i = 0; i < 600 && !target.ReachedTarget; i++)
        {
            a.Frame();
            b.Frame();
            // The fine state key takes in more than the cat's position, so a mechanism that was
            // not set back is caught in the frame where it first differs.
            Assert.Equal(Vantage.Solver.StateKey.Of(fresh, fine: true), Vantage.Solver.StateKey.Of(scratch, fine: true));
            Assert.Equal(fresh.Scene.FindFirst<SuperCat>()!.transform.Position, scratch.Scene.FindFirst<SuperCat>()!.transform.Position);
        }
        // The loop watches only the fresh copy's target, so the arrival of the copy that was set
        // back needs its own assert.
        Assert.True(target.ReachedTarget);
        Assert.True(scratch.Scene.FindFirst<Target>()!.ReachedTarget);
        // The original was only read.
        Assert.Equal(frame, game.Time.FrameCount);
    }

    /// <summary>
    /// Moves a script's times back by the seconds already played and drops what is past. With 1
    /// second played, "0.5 tap a3" falls to -0.5 and goes, while "2.5 key Left" becomes "1.5 key
    /// Left".
    /// </summary>
    private static PlayScript RestOf(string script, double after)
    {
        var lines = new List<string>();
        foreach (var line in script.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // A limit of two parts splits off only the time; the command keeps its own spaces and
            // is put back unchanged.
            var parts = line.Split(' ', 2);
            double t = double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture) - after;
            // A step due exactly at the cut counts as already played. Times are written with at
            // most four decimals and in the invariant culture, so a decimal comma on the host
            // cannot spoil the parse.
            if (t > 0) lines.Add(t.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture) + " " + parts[1]);
        }
        return PlayScript.Parse(string.Join('\n', lines));
    }

    /// <summary>
    /// Unseen has to be true on copies and false on the played game, whichever way state is moved:
    /// by Keep and PutBack, by Copy, or by a Replica's Restore, which takes its state from a game
    /// that is seen.
    /// </summary>
    [Fact]
    public void Copies_are_unseen_even_set_back_and_the_played_game_stays_seen()
    {
        var (game, runner) = Start();
        runner.RunFrames(100);
        // An undo's keep and put back leaves the played game drawing all it draws.
        var kept = GameFork.Keep(game);
        // Play moves on between keeping and putting back, so PutBack has a changed game to work
        // on.
        runner.RunFrames(30);
        GameFork.PutBack(kept, game);
        Assert.False(game.Unseen);

        Assert.True(GameFork.Copy(game).Unseen);
        var replica = new GameFork.Replica();
        replica.CopyOf(game);
        Assert.True(replica.Game!.Unseen);
        new GameRunner(replica.Game).RunFrames(30);
        // Set back from a game that is seen, the copy still is not.
        Assert.True(replica.Restore());
        Assert.True(replica.Game.Unseen);
        Assert.False(game.Unseen);
    }

    /// <summary>
    /// Sound, log, load events and ability are the ways a copy could reach its original. Each is
    /// watched from the original's side while the copy plays 300 frames of its own.
    /// </summary>
    [Fact]
    public void Stepping_a_copy_leaves_the_original_alone()
    {
        var (game, runner) = Start();
        runner.RunFrames(250);
        var sound = (RecordingSound)game.Sound;
        int sounds = sound.OneShots.Count;
        var logged = new List<string>();
        // The sink and the load handler are attached before the copy is made. Had the copy taken
        // them along, its own log lines and loads would land in these counters.
        game.Log.Sink = logged.Add;
        int loads = 0;
        game.Scenes.Loaded += _ => loads++;
        var ability = game.Scene.FindFirst<CamRoot>()!.thisCharacterAblity!;
        bool flag = ability.changeWorldAngle;
        var catAt = game.Scene.FindFirst<SuperCat>()!.transform.Position;

        var copy = GameFork.Copy(game);
        Assert.IsType<SilentSound>(copy.Sound);
        // The copy's flag is set to the opposite of the original's, so an ability object shared by
        // the two would show whichever value it started with.
        copy.Scene.FindFirst<CamRoot>()!.thisCharacterAblity!.changeWorldAngle = !flag;
        var copyRunner = new GameRunner(copy);
        copyRunner.Play(PlayScript.Parse("0 tap p2\n0.1 key R\n"));
        copyRunner.RunFrames(300);

        Assert.Equal(sounds, sound.OneShots.Count);
        Assert.Empty(logged);
        Assert.Equal(0, loads);
        Assert.Equal(flag, ability.changeWorldAngle);
        Assert.Equal(catAt, game.Scene.FindFirst<SuperCat>()!.transform.Position);
        // The copy did load a scene in the meantime, which gives the zero count of loads above its
        // meaning.
        Assert.True(copy.Scenes.LoadCount > game.Scenes.LoadCount);
    }

    /// <summary>
    /// Compares by reference all that the walk finds from each game. Scene items, transforms,
    /// tweens and abilities found from the copy must not turn up in the original's set, unless they
    /// belong to the template vault.
    /// </summary>
    [Fact]
    public void A_copy_holds_nothing_of_the_original_scene()
    {
        var (game, runner) = Start();
        runner.RunFrames(120);
        // Copies of copies too: a reference left pointing back would drag the original along.
        var copy = GameFork.Copy(GameFork.Copy(game));
        var original = Reachable(game);
        // Template prototypes are read-only level data that every copy shares; all else is its own.
        var vault = LevelCache.Of(game).Vault;
        foreach (var o in Reachable(copy))
            if (o is SceneItem or Transform or Tween or CharacterAbility && !InScene(o, vault))
                Assert.False(original.Contains(o), $"the copy reaches the original's {o.GetType().Name} {o}");
    }

    /// <summary>
    /// A component without a game object belongs to no scene, and neither do tweens or abilities
    /// that are not components. They give false and so get no exemption in the check above.
    /// </summary>
    private static bool InScene(object o, Scene scene) => o switch
    {
        GameObject g => g.Scene == scene,
        Component c => c.gameObject?.Scene == scene,
        Transform t => t.gameObject.Scene == scene,
        _ => false,
    };

    /// <summary>
    /// Collects what can be reached from a game through instance fields, array elements and
    /// delegate targets. It keeps its own stack instead of recursing, so long reference chains
    /// cannot overflow the call stack.
    /// </summary>
    private static HashSet<object> Reachable(Game game)
    {
        // Identity, not Equals, decides what was seen: two equal but separate objects must count
        // as two, and cycles still end.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var todo = new Stack<object>();
        todo.Push(game);
        while (todo.Count > 0)
        {
            var o = todo.Pop();
            // Strings, types, reflection members and level sources are left out before they enter
            // the set, so sharing them is never reported and the walk does not wander into them.
            if (o is string or Type or MemberInfo or ILevelSource || !seen.Add(o)) continue;
            // A prototype's scene leads back to the game that read the template: not the copy's to own.
            if (o is Scene s && s != game.Scene) continue;
            if (o is Delegate d) { if (d.Target is { } t) todo.Push(t); continue; }
            if (o is Array a)
            {
                // Arrays of primitives hold no references, so their elements are passed over.
                // Struct elements are boxed and then walked field by field like any object.
                if (!a.GetType().GetElementType()!.IsPrimitive)
                    foreach (var e in a) if (e is not null) todo.Push(e);
                continue;
            }
            // Reflection does not return a base class's private fields when asked about the
            // derived type, so each level of the hierarchy is read by itself with DeclaredOnly.
            for (var t = o.GetType(); t is not null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsPrimitive && f.GetValue(o) is { } v) todo.Push(v);
        }
        return seen;
    }

    // The host's sound keeps what no copy may own: a native buffer behind a pointer.
    private sealed unsafe class HostSound : ISoundSystem
    {
        /// <summary>
        /// Never read here; the field is present so that the copier meets a pointer if it walks
        /// into the host's sound.
        /// </summary>
        public byte* buffer = (byte*)1;
        public void PlayOneShot(SoundClip clip, System.Numerics.Vector3 at, float volume) { }
        public void StartMusic(MusicSource source) { }
        public void StopMusic(MusicSource source) { }
        public float MusicVolume { get; set; } = 1f;
        public float EffectsVolume { get; set; } = 1f;
    }

    /// <summary>
    /// Runs on a game built around HostSound: two rounds of copying must put a SilentSound in its
    /// place and still point at the very prefab the first game uses.
    /// </summary>
    [Theory]
    [InlineData("rings-1")] // "Loop": its ring keeps the template block it was built from
    [InlineData("rings-2")] // "Spiral"
    public void A_copy_of_a_copy_shares_the_template_prototypes_and_leaves_the_host_behind(string name)
    {
        var lib = LevelLibrary.Open(ContentDir);
        var game = new Game(new HostSound()) { RethrowExceptions = true };
        game.Scenes.Source = lib;
        game.Scenes.LoadNow(Enumerable.Range(0, lib.Count).First(i => lib.NameOf(i) == name));
        new GameRunner(game).RunFrames(30);

        // The hint's search copies the player's game, then copies the copy for every state.
        var copy = GameFork.Copy(GameFork.Copy(game));
        Assert.IsType<SilentSound>(copy.Sound);
        // Takes the prefab from whichever of the two ring components the level has. NotNull comes
        // before Same, because two nulls would count as the same.
        GameObject? Prefab(Game g) => (GameObject?)(g.Scene.FindFirst<MobiusCircle>()?.cubePrefab ?? g.Scene.FindFirst<Spiral>()?.cubePrefab);
        Assert.NotNull(Prefab(game));
        Assert.Same(Prefab(game), Prefab(copy));
        new GameRunner(copy).RunFrames(60);
    }

    /// <summary>
    /// Typed as object, so a test can hang any value on a scene and let the copier reach it through
    /// an ordinary component field.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public object? kept;
    }

    private struct Pair
    {
        public int n;
        public GameObject? o;
        public string? name;
    }

    /// <summary>
    /// Puts a struct with references inside another struct, so a copier that looks only one level
    /// deep would leave the inner ones pointing at the original's objects.
    /// </summary>
    private struct Nested
    {
        public Pair pair;
        public Transform? t;
    }

    // Arrays of structs that hold references, flat and nested: the copy's elements point at the copied
    // objects, and a copy set back in place has them again as a fresh copy would.
    [Fact]
    public void Arrays_of_structs_with_references_are_copied_and_set_back_to_the_copies()
    {
        var game = new Game { RethrowExceptions = true };
        var a = game.Scene.CreateObject("a");
        var b = game.Scene.CreateObject("b");
        var holder = game.Scene.CreateObject("holder").AddComponent<Holder>();
        var pairs = new[] { new Pair { n = 1, o = a, name = "one" }, new Pair { n = 2, o = null, name = null }, new Pair { n = 3, o = b, name = "three" } };
        var nested = new[] { new Nested { pair = pairs[0], t = b.transform }, new Nested { pair = pairs[2], t = null } };
        // Both arrays travel in one object array, so the copier has to go by each element's
        // runtime type; the declared type says only object.
        holder.kept = new object[] { pairs, nested };

        var replica = new GameFork.Replica();
        var copy = replica.CopyOf(game);
        var copyA = copy.Scene.FindByName("a")!;
        var copyB = copy.Scene.FindByName("b")!;
        var kept = (object[])copy.Scene.FindFirst<Holder>()!.kept!;
        var copyPairs = (Pair[])kept[0];
        var copyNested = (Nested[])kept[1];
        // Run after the copy and again after Restore. It reads the arrays fetched before the
        // edits, so the second run also shows that Restore refills those same arrays.
        void AsCopied()
        {
            Assert.Equal(new[] { 1, 2, 3 }, copyPairs.Select(p => p.n));
            Assert.Same(copyA, copyPairs[0].o);
            Assert.Null(copyPairs[1].o);
            Assert.Same(copyB, copyPairs[2].o);
            Assert.Equal(new[] { "one", null, "three" }, copyPairs.Select(p => p.name));
            Assert.Same(copyA, copyNested[0].pair.o);
            Assert.Same(copyB.transform, copyNested[0].t);
            Assert.Same(copyB, copyNested[1].pair.o);
            Assert.Null(copyNested[1].t);
        }
        Assert.NotSame(pairs, copyPairs);
        AsCopied();

        // The edits differ in kind: a whole element replaced, a null filled, a nested reference
        // cleared and a nested null filled. Restore must undo each one.
        copyPairs[0] = new Pair { n = 9, o = copyB, name = "nine" };
        copyPairs[1].o = copyA;
        copyNested[0].pair.o = null;
        copyNested[1].t = copyA.transform;
        Assert.True(replica.Restore());
        AsCopied();
        // The original was only read.
        Assert.Same(a, pairs[0].o);
        Assert.Same(b, nested[0].t!.gameObject);
    }

    [Theory]
    [InlineData("stream")]
    [InlineData("task")]
    [InlineData("thread")]
    [InlineData("handle")]
    public void A_copy_refuses_what_it_must_not_own_and_says_where_it_was(string what)
    {
        var game = new Game { RethrowExceptions = true };
        var holder = game.Scene.CreateObject("holder").AddComponent<Holder>();
        using var stream = new MemoryStream();
        using var handle = new ManualResetEvent(false);
        // Each case makes one kind of object bound to the running process. The thread is never
        // started and the task is already complete, so it is the type that gets refused, not any
        // activity.
        holder.kept = what switch
        {
            "stream" => stream,
            "task" => Task.CompletedTask,
            "thread" => new Thread(() => { }),
            _ => handle,
        };
        // The message must carry the field that led to the object and the object's full type name,
        // which is what a maintainer needs to find the reference in a large scene.
        var ex = Assert.Throws<InvalidOperationException>(() => GameFork.Copy(game));
        Assert.Contains(".kept", ex.Message, StringComparison.Ordinal);
        Assert.Contains(holder.kept!.GetType().FullName!, ex.Message, StringComparison.Ordinal);
    }
}
