/*
 * Checks how objects and components are found in a scene, and how removal and copying affect what
 * is found. Most tests start from the small tree that Tree builds, where every object carries a
 * Mark holding its own name, so that a lookup's result can be compared as one string of names. One
 * long test applies a chain of changes and, after each, compares the kept answers of FindFirst and
 * MainCamera with a fresh walk. The rest cover filters, visitors that stop a walk, parent lookups,
 * immediate and delayed removal, and the re-pointing of references in copies.
 */
using System.Numerics;

namespace Vantage.Tests.Core.Scenes;

public class SceneLookupTests
{
    public sealed class Mark : Behaviour { public string tag = ""; }

    /// <summary>
    /// Tree adds none of these, so lookups for it start out empty and each test places it where it
    /// needs one.
    /// </summary>
    public sealed class Other : Behaviour { }

    // root A ─ A1 ─ A1a
    //        └ A2 (inactive) ─ A2a
    //        └ A3
    // root B
    private static (Game game, Dictionary<string, GameObject> o) Tree()
    {
        var game = new Game { RethrowExceptions = true };
        var s = game.Scene;
        var o = new Dictionary<string, GameObject>();
        GameObject Make(string n, GameObject? parent)
        {
            var g = s.CreateObject(n, parent?.transform);
            // The id equals the name, so lookups by id and by name can be tried with the same key.
            g.id = n;
            g.AddComponent<Mark>().tag = n;
            o[n] = g;
            return g;
        }
        var a = Make("A", null);
        var a1 = Make("A1", a);
        Make("A1a", a1);
        var a2 = Make("A2", a);
        Make("A2a", a2);
        Make("A3", a);
        Make("B", null);
        // A2a is not switched off itself; it is inactive through its parent, which is the case
        // that looking at an object's own flag would miss.
        a2.SetActive(false);
        return (game, o);
    }

    private static string Names(IEnumerable<Mark> marks) => string.Join(",", marks.Select(m => m.tag));

    [Fact]
    public void Scene_lookups_go_object_before_children_depth_first_and_skip_inactive()
    {
        var (game, _) = Tree();
        Assert.Equal("A,A1,A1a,A3,B", Names(game.Scene.FindAll<Mark>()));
        Assert.Equal("A", game.Scene.FindFirst<Mark>()!.tag);
        Assert.Null(game.Scene.FindFirst<Other>());
    }

    // What an uncached walk finds first (the lists are never kept).
    private static T? Walked<T>(Scene s) where T : class => s.FindAll<T>().FirstOrDefault();

    private static Camera? WalkedMainCamera(Scene s)
    {
        var cams = s.FindAll<Camera>();
        // States the rule for the main camera over a fresh list: the first tagged one in walk
        // order, otherwise the first of all, otherwise null.
        return cams.FirstOrDefault(c => c.gameObject.tag == "MainCamera") ?? cams.FirstOrDefault();
    }

    public sealed class LateAdder : Behaviour
    {
        [NotInLevel] public GameObject? onto;
        protected internal override void OnFrame()
        {
            if (onto is not null) onto.AddComponent<Other>();
            // Cleared after use, so later frames add nothing more.
            onto = null;
        }
    }

    public sealed class Seer : Behaviour
    {
        [NotInLevel] public Other? seenAtRemoval;
        [NotInLevel] public bool looked;
        protected internal override void OnRemoved()
        {
            // Set before the lookup, so a test can tell a callback that found nothing from one
            // that never ran.
            looked = true;
            seenAtRemoval = Scene.FindFirst<Other>();
        }
    }

    [Fact]
    public void Kept_lookups_answer_as_a_fresh_walk_after_every_change_to_the_scene()
    {
        var (game, o) = Tree();
        var s = game.Scene;
        var runner = new GameRunner(game);
        // Assigned by the third change and used by later ones, so the changes below depend on
        // their order.
        GameObject? c = null;
        var adder = s.CreateObject("adder").AddComponent<LateAdder>();
        runner.Frame();
        // Each change acts on the state left by those before it. The first Other goes from B to
        // A1a, back to B while A1 is off, then to A1a again. Switching on A2 does not alter that,
        // as A1a comes before A2a. Removing A1a's Other makes it A2a's, and moving A2 under C
        // makes it B's.
        var changes = new (string what, Action change)[]
        {
            ("an Other added last", () => o["B"].AddComponent<Other>()),
            ("an Other added before the found one", () => o["A1a"].AddComponent<Other>()),
            ("a Mark on a new root at the end", () => (c = s.CreateObject("C")).AddComponent<Mark>()),
            ("the found one's parent switched off", () => o["A1"].SetActive(false)),
            ("and on again", () => o["A1"].SetActive(true)),
            ("an Other under a switched-off object", () => o["A2a"].AddComponent<Other>()),
            ("that object switched on", () => o["A2"].SetActive(true)),
            ("the found component removed", () => o["A1a"].RemoveComponent(o["A1a"].GetComponent<Other>()!)),
            ("the found one moved to the end", () => o["A2"].transform.SetParent(c!.transform)),
            ("a camera, untagged", () => o["A3"].AddComponent<Camera>()),
            ("a later camera, tagged", () => { o["B"].tag = "MainCamera"; o["B"].AddComponent<Camera>(); }),
            ("the earlier camera tagged afterwards", () => o["A3"].tag = "MainCamera"),
            ("the first root removed", () => s.Remove(o["A"])),
            ("an Other added in a frame step", () => { adder.onto = c; runner.Frame(); }),
            ("a delayed removal of the rest", () => { s.Remove(o["B"], 0.1f); s.Remove(c!, 0.2f); runner.RunFrames(15); }),
        };
        foreach (var (what, change) in changes)
        {
            // Asked before, so each change meets answers already kept.
            s.FindFirst<Mark>(); s.FindFirst<Other>(); s.FindFirst<IClickable>(); _ = game.MainCamera;
            change();
            // Compared by reference because == treats a removed item as null: a stale, removed
            // answer would then pass as equal to a walk that found nothing.
            Assert.True(ReferenceEquals(Walked<Mark>(s), s.FindFirst<Mark>()), what + ": Mark");
            Assert.True(ReferenceEquals(Walked<Other>(s), s.FindFirst<Other>()), what + ": Other");
            Assert.True(ReferenceEquals(WalkedMainCamera(s), game.MainCamera), what + ": main camera");
            // A second ask gives the same (now kept) answer.
            Assert.True(ReferenceEquals(s.FindFirst<Other>(), s.FindFirst<Other>()), what + ": kept");
        }
        // The adder's object is still in the scene but has neither component.
        Assert.Null(s.FindFirst<Mark>());
        Assert.Null(s.FindFirst<Other>());
    }

    [Fact]
    public void A_component_removed_with_its_object_is_not_found_by_the_removal_callbacks_of_its_neighbours()
    {
        var game = new Game { RethrowExceptions = true };
        var s = game.Scene;
        var box = s.CreateObject("box");
        var seer = box.AddComponent<Seer>();
        var inner = box.AddComponent<Other>();
        var later = s.CreateObject("later").AddComponent<Other>();
        // Makes the scene keep inner as its answer, so the removal has to discard that answer
        // before the callback asks again.
        Assert.Same(inner, s.FindFirst<Other>());
        s.Remove(box);
        Assert.True(seer.looked);
        // Inner sits after the seer on the same object, yet it is already out of reach when the
        // seer's callback runs, so the search goes on to the next object.
        Assert.Same(later, seer.seenAtRemoval);
    }

    [Fact]
    public void Children_lookup_includes_self_and_active_descendants_in_hierarchy_order()
    {
        var (_, o) = Tree();
        Assert.Equal("A,A1,A1a,A3", Names(o["A"].GetComponentsInChildren<Mark>()));
        Assert.Equal("A,A1,A1a,A2,A2a,A3", Names(o["A"].GetComponentsInChildren<Mark>(ObjectFilter.All)));
        // The object asked is itself inactive, so the result is empty instead of holding just its
        // own Mark.
        Assert.Empty(o["A2"].GetComponentsInChildren<Mark>());
    }

    [Fact]
    public void Each_lookup_says_whether_it_sees_inactive_objects()
    {
        var (game, o) = Tree();
        var s = game.Scene;
        var hidden = o["A2a"].AddComponent<Other>();

        // The game's own parts look for what is switched on.
        Assert.Null(s.FindFirst<Other>());
        Assert.Empty(s.FindAll<Other>());
        Assert.Empty(o["A"].GetComponentsInChildren<Other>());
        Assert.Null(o["A"].GetComponentInChildren<Other>(ObjectFilter.ActiveOnly));
        // Including the object itself in the search does not exempt it from the filter: A2 has a
        // Mark but is switched off.
        Assert.Null(o["A2"].GetComponentInChildren<Mark>(ObjectFilter.ActiveOnly));
        // Asked for everything, the same walks see it, in the same order.
        Assert.Same(hidden, o["A"].GetComponentInChildren<Other>(ObjectFilter.All));
        Assert.Equal("A2", o["A2"].GetComponentInChildren<Mark>(ObjectFilter.All)!.tag);
        var all = new List<GameObject>();
        // Without a filter this lists inactive objects too, unlike FindAll, which leaves them out.
        s.AllObjects(all);
        Assert.Equal("A,A1,A1a,A2,A2a,A3,B", string.Join(",", all.Select(x => x.name)));
        all.Clear();
        s.AllObjects(all, ObjectFilter.ActiveOnly);
        Assert.Equal("A,A1,A1a,A3,B", string.Join(",", all.Select(x => x.name)));
        // Ids and names (authoring commands, play scripts) reach hidden objects too.
        Assert.Same(o["A2a"], s.FindById("A2a"));
        Assert.Same(o["A2a"], s.FindByName("A2a"));
    }

    [Fact]
    public void A_walk_stops_where_its_visitor_says_and_skips_what_it_filters()
    {
        var (game, o) = Tree();
        var v = new Collect(stopAt: "A2a");
        // True means the visitor ended the walk. A2a is in the list because Visit records an
        // object before comparing its name, while A3 and B are not reached.
        Assert.True(Hierarchy.Walk(game.Scene, ObjectFilter.All, ref v));
        Assert.Equal("A,A1,A1a,A2,A2a", string.Join(",", v.Seen));
        // A new visitor is needed for an empty list, since Seen is created once per instance.
        v = new Collect(stopAt: "A2a");
        // A2a is filtered out and so is not visited; the stop name is not met and the walk runs to
        // its end, giving false.
        Assert.False(Hierarchy.Walk(game.Scene, ObjectFilter.ActiveOnly, ref v));
        Assert.Equal("A,A1,A1a,A3,B", string.Join(",", v.Seen));
        // From an object under an inactive one, an active-only walk sees nothing.
        v = new Collect(stopAt: "");
        Assert.False(Hierarchy.Walk(o["A2a"], ObjectFilter.ActiveOnly, ref v));
        Assert.Empty(v.Seen);
    }

    /// <summary>
    /// Walk takes the visitor by reference as a struct. What it gathers lives in a list, so even a
    /// copy of the struct would add to the same one.
    /// </summary>
    private readonly struct Collect(string stopAt) : IObjectVisitor
    {
        public List<string> Seen { get; } = new();

        public bool Visit(GameObject o)
        {
            Seen.Add(o.name);
            return o.name == stopAt;
        }
    }

    [Fact]
    public void The_main_camera_is_the_first_active_one_tagged_so_else_the_first_active_one()
    {
        var (game, o) = Tree();
        Camera Cam(string on, bool tagged)
        {
            // The tag goes on the object, not on the camera component; that is where the main
            // camera rule looks for it.
            if (tagged) o[on].tag = "MainCamera";
            return o[on].AddComponent<Camera>();
        }
        var hiddenTagged = Cam("A2a", tagged: true);
        var plain = Cam("A3", tagged: false);
        // The tagged camera on A2a is hidden under A2, so the untagged but active one on A3 is
        // chosen.
        Assert.Same(plain, game.MainCamera);
        var tagged = Cam("B", tagged: true);
        Assert.Same(tagged, game.MainCamera);
        o["A2"].SetActive(true);
        // Both A2a and B are now active and tagged, and A2a comes first in walk order.
        Assert.Same(hiddenTagged, game.MainCamera);
        o["B"].SetActive(false);
        o["A2"].SetActive(false);
        // With both tagged cameras hidden again, the choice falls back to the untagged one.
        Assert.Same(plain, game.MainCamera);
    }

    [Fact]
    public void A_button_label_is_found_even_while_hidden_so_what_the_menu_writes_is_there_when_it_shows()
    {
        var game = new Game { RethrowExceptions = true };
        var b = game.Scene.CreateObject("button");
        var button = b.AddComponent<UIButton>();
        var child = game.Scene.CreateObject("label", b.transform);
        var label = child.AddComponent<UIText>();
        child.SetActive(false);
        // The label's own object is off here; below, the whole button is off as well. Neither may
        // hide the label from its button.
        Assert.Same(label, button.Label);
        b.SetActive(false);
        Assert.Same(label, button.Label);
    }

    [Fact]
    public void Parent_lookup_finds_self_first_then_the_nearest_ancestor()
    {
        var (_, o) = Tree();
        o["A1a"].AddComponent<Other>();
        o["A"].AddComponent<Other>();
        Assert.Equal("A1a", o["A1a"].GetComponentInParent<Mark>() is Mark m ? m.tag : null);
        Assert.Same(o["A1a"].GetComponent<Other>(), o["A1a"].GetComponentInParent<Other>());
        // A1 has no Other of its own. The one on its child A1a does not count, as the search goes
        // upwards to A.
        Assert.Same(o["A"].GetComponent<Other>(), o["A1"].GetComponentInParent<Other>());
        Assert.Null(o["B"].GetComponentInParent<Other>());
    }

    [Fact]
    public void Removed_objects_read_as_empty_and_leave_every_lookup()
    {
        var (game, o) = Tree();
        var a1 = o["A1"];
        var mark = a1.GetComponent<Mark>()!;
        game.Scene.Remove(a1);
        // The variable still refers to the object; == reports a removed item as null, for
        // components as well as for objects.
        Assert.True(a1 == null);
        Assert.True(mark == null);
        Assert.True(o["A1a"] == null, "children go with their parent");
        Assert.False(SceneItem.Alive(mark));
        Assert.Equal("A,A3,B", Names(game.Scene.FindAll<Mark>()));
        Assert.Equal("A,A3", Names(o["A"].GetComponentsInChildren<Mark>()));
        Assert.Null(game.Scene.FindByName("A1a"));
    }

    [Fact]
    public void Objects_and_components_added_under_a_removed_object_are_removed_too()
    {
        var (game, o) = Tree();
        var a = o["A"];
        game.Scene.Remove(a);
        // Creating under a removed parent does not throw: the new object comes back already
        // removed, and so does a component added to it.
        var late = game.Scene.CreateObject("late", a.transform);
        var mark = late.AddComponent<Mark>();
        var onRemoved = a.AddComponent<Other>();
        Assert.True(late == null);
        Assert.True(mark.IsRemoved);
        Assert.True(onRemoved.IsRemoved);
        Assert.Equal("B", Names(game.Scene.FindAll<Mark>()));
        // Two frames give any step still queued for the removed component a chance to run.
        new GameRunner(game).RunFrames(2);
        Assert.False(mark.IsActiveAndEnabled);
    }

    [Fact]
    public void Delayed_removal_waits_its_time_then_removes()
    {
        var (game, o) = Tree();
        var runner = new GameRunner(game);
        game.Scene.Remove(o["B"], 0.5f);
        // At 1/60 s a frame, 0.5 s is 30 frames: the object must outlast 29 of them and go in the
        // next.
        runner.RunFrames(29);
        Assert.True(o["B"] != null);
        runner.Frame();
        Assert.True(o["B"] == null);
    }

    /// <summary>
    /// Offers each kind of value a copy has to deal with: references to an object, a transform and
    /// a component inside the template, one reference outside it, a list, a table and a plain
    /// number.
    /// </summary>
    public sealed class Holder : Behaviour
    {
        public GameObject? part;
        public Transform? partTransform;
        public Mark? partMark;
        public GameObject? outside;
        public List<Transform> list = new();
        public Dictionary<string, int> table = new();
        public int creations;
        protected internal override void OnCreate() => creations++;
    }

    [Fact]
    public void Copies_follow_references_inside_the_template_and_get_their_own_tables()
    {
        var game = new Game { RethrowExceptions = true };
        var s = game.Scene;
        var outside = s.CreateObject("outside");
        var tpl = s.CreateObject("tpl");
        var part = s.CreateObject("part", tpl.transform);
        var mark = part.AddComponent<Mark>();
        var h = tpl.AddComponent<Holder>();
        h.part = part; h.partTransform = part.transform; h.partMark = mark; h.outside = outside;
        h.list.Add(part.transform);
        h.table["k"] = 1;
        var parent = s.CreateObject("parent");
        parent.transform.Position = new Vector3(10, 0, 0);

        // The position is in world space, whatever the parent: with the parent at x = 10, the copy
        // still reads (1, 2, 3).
        var copy = s.Instantiate(tpl, new Vector3(1, 2, 3), Mathx.Euler(0, 90, 0), parent.transform);
        var ch = copy.GetComponent<Holder>()!;
        Assert.Same(parent.transform, copy.transform.Parent);
        Assert.True(Mathx.Approximately(new Vector3(1, 2, 3), copy.transform.Position));
        Assert.True(Mathx.Angle(Mathx.Euler(0, 90, 0), copy.transform.Rotation) < 0.01f);
        // The template's count is 1 after its own creation step, so the copy starts from 1 and
        // ends at 2.
        Assert.Equal(h.creations + 1, ch.creations); // the copied count, plus its own creation step
        var copiedPart = copy.transform.GetChild(0).gameObject;
        // References to something inside the template must point at the matching piece of the
        // copy, including those held in a list. A reference to something outside stays as it was.
        Assert.Same(copiedPart, ch.part);
        Assert.Same(copiedPart.transform, ch.partTransform);
        Assert.Same(copiedPart.GetComponent<Mark>(), ch.partMark);
        Assert.Same(outside, ch.outside);
        Assert.Same(copiedPart.transform, ch.list[0]);
        // Writing through the copy shows whether the table is shared: the template's entry must
        // still be 1.
        ch.table["k"] = 2;
        Assert.Equal(1, h.table["k"]);
    }
}
