/*
 * Uses reflection to find concrete behaviours with writable non-public fields and makes each one
 * take a side: implement ISolverState or stand in Allowed with a reason. HiddenFields decides what
 * counts as hidden state, and the one test uses it in both directions. It first looks for
 * behaviours that nobody has decided on, then for entries in Allowed that have lost their ground.
 */
using System.Reflection;

namespace Vantage.Tests.Core.Play;

/// <summary>
/// Every behaviour that keeps state of its own (non-public fields it assigns after construction) either
/// writes it for the solver (<see cref="ISolverState"/>) or is named below with the reason the solver
/// need not see it. A new mechanism with hidden state fails here until someone decides which.
/// </summary>
public class HiddenStateTests
{
    /// <summary>
    /// Reasons shared by several entries. They are there for the reader: the test looks only at the
    /// keys of Allowed.
    /// </summary>
    private const string Found = "references found at creation, and caches of what the scene holds";
    private const string Interface = "the interface, menus and feedback: nothing a move depends on";
    private const string InBetween = "the middle of a move or gesture, over once the level has settled, which the solver waits for";
    private const string Looks = "what is drawn or sounded, never what the player can do next";

    /// <summary>
    /// Keys are full type names compared ordinally, so renaming a behaviour or moving it to another
    /// namespace fails the test twice over: the new name is undecided and the old one is stale.
    /// </summary>
    private static readonly Dictionary<string, string> Allowed = new(StringComparer.Ordinal)
    {
        ["Vantage.Core.UI.UIGridLayout"] = Interface,
        ["Vantage.Core.UI.UILabelBox"] = Interface,
        ["Vantage.Core.UI.UISlider"] = Interface,
        ["Vantage.Core.UI.UIStandIn"] = Interface,
        ["Vantage.Flow.AudioManager"] = Looks,
        ["Vantage.Flow.ConfirmPanel"] = Interface,
        ["Vantage.Flow.LevelManager"] = "scene loads and the menu shown after one",
        ["Vantage.Flow.MainCanvas"] = Interface,
        ["Vantage.Flow.MaskRoot"] = Found,
        ["Vantage.Flow.MenuNavigator"] = Interface,
        ["Vantage.Flow.MoveHistory"] = "the history of moves, kept outside the game's state; the rest is the interface",
        ["Vantage.Flow.NewPuzzles"] = Interface,
        ["Vantage.Flow.Notice"] = Interface,
        ["Vantage.Flow.PaletteSwap"] = Looks,
        ["Vantage.Flow.ProgressKeeper"] = "saved progress across levels",
        ["Vantage.Flow.SettingsPanel"] = Interface,
        ["Vantage.Flow.UserLevelsPage"] = Interface,
        ["Vantage.Flow.Target"] = "the finish, which the solver watches itself; the rest is found references and the flower's spin",
        ["Vantage.Grids.Grid"] = "cells rebuilt from the blocks' poses, the search's scratch, and a rebuild waiting with a tap to try again then (over once settled)",
        ["Vantage.Grids.PathNodeMover"] = "found references, and a move under way (its place is seen, the clock that times it is written)",
        ["Vantage.Mechanisms.FlashLightRoot"] = Looks,
        ["Vantage.Mechanisms.MirrorRoot"] = Looks,
        ["Vantage.Mechanisms.ShadowRoot"] = Looks,
        ["Vantage.Roads.RangeRenderManager"] = Looks,
        ["Vantage.Scenery.Backdrop"] = "where a cloud or far island is drawn (its scale and heading as placed, its drift clock), never met by the level",
        ["Vantage.Roads.RoadManager"] = Found,
        ["Vantage.Roads.SingleCube"] = Found,
        ["Vantage.Solver.HintGiver"] = Interface,
        ["Vantage.View.ClickManager"] = Interface,
        ["Vantage.View.Gear"] = "found references, and a pick-up under way (the gear's removal and the ability record are seen)",
        ["Vantage.View.HoverGlow"] = Looks,
        ["Vantage.View.TapCursor"] = Interface,
        ["Vantage.View.ViewFraming"] = Looks,
    };

    /// <summary>
    /// A field counts when it is an instance field, not public and not readonly; whether anything
    /// assigns it later is not examined. The field behind a settable auto-property counts too.
    /// </summary>
    private static List<string> HiddenFields(Type t)
    {
        var names = new List<string>();
        // Climbs from the type up to, but not including, Behaviour, so private fields inherited
        // from a class in between are charged to the derived behaviour while the engine's own are
        // not.
        for (var bt = t; bt is not null && bt != typeof(Behaviour); bt = bt.BaseType)
            foreach (var f in bt.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly) names.Add(f.Name);
        return names;
    }

    [Fact]
    public void Every_behaviour_with_hidden_state_writes_it_for_the_solver_or_is_allowed_by_name()
    {
        // Looks only at the assembly that holds PathNode, so behaviours declared in the tests need
        // no entry. Sorting by name keeps the failure message in the same order from run to run.
        var behaviours = typeof(Vantage.Grids.PathNode).Assembly.GetTypes()
            .Where(t => typeof(Behaviour).IsAssignableFrom(t) && !t.IsAbstract)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .ToList();
        var undecided = new List<string>();
        foreach (var t in behaviours)
        {
            var hidden = HiddenFields(t);
            // Any one of three things settles a type: no hidden field, ISolverState, or an entry
            // in Allowed. Otherwise a behaviour with a private, writable field named count would
            // be listed as its full name followed by (count).
            if (hidden.Count == 0 || typeof(ISolverState).IsAssignableFrom(t) || Allowed.ContainsKey(t.FullName!)) continue;
            undecided.Add($"{t.FullName} ({string.Join(", ", hidden)})");
        }
        Assert.True(undecided.Count == 0,
            "behaviours with hidden state that the solver does not see: write it (ISolverState) or allow it here with the reason\n  "
            + string.Join("\n  ", undecided));

        // The list stays true: no name for a behaviour that is gone, writes its state or keeps none.
        var stale = Allowed.Keys.Where(name =>
        {
            // The search covers concrete behaviours only, so an entry for a type that has since
            // become abstract is stale as well.
            var t = behaviours.Find(b => b.FullName == name);
            return t is null || typeof(ISolverState).IsAssignableFrom(t) || HiddenFields(t).Count == 0;
        }).ToList();
        Assert.True(stale.Count == 0, "allowed but no longer needs it: " + string.Join(", ", stale));
    }
}
