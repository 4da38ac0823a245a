using System.Globalization;
using System.Numerics;

namespace Vantage.Roads;

/// <summary>
/// The road network of a rabbit level: collects the road cubes and areas at level load, picks the road
/// for a tapped cube, follows the rabbit's ground area and marks the working cubes every frame.
/// </summary>
public sealed class RoadManager : Behaviour
{
    public SingleCube[] singleCubes = Array.Empty<SingleCube>();
    public List<Vector3> singleRoadPoints = new();
    public Line[] lines = Array.Empty<Line>();
    public Area[] areas = Array.Empty<Area>();
    public GameObject? cubeGrounded;
    public GameObject? cubeClicked;
    private Rabbit? rabbit;
    public Area? groundArea;
    public bool debugColor;
    public Colour workingCubeColor = new(0.55f, 0.85f, 0.7f);
    public Colour notWorkingCubeColor = new(0.8f, 0.78f, 0.82f);

    private readonly List<SingleCube> cubeScratch = new();
    private readonly List<Area> areaScratch = new();

    protected internal override void OnCreate()
    {
        ReportMissing();
        InitilizeData();
        Game.Events.RoadsChanged += RoadsChanged;
    }

    protected internal override void OnRemoved() => Game.Events.RoadsChanged -= RoadsChanged;

    // Asked for by a lamp's switch (every area) or the rig's control (the ground area), in their tap.
    private void RoadsChanged(GameEvents.RoadCheck which)
    {
        if (which == GameEvents.RoadCheck.EveryArea) CheckAreaRoads();
        else if (groundArea != null) groundArea.CheckWorkingRoad();
    }

    protected internal override void OnFrame()
    {
        CheckRabbitGroundArea();
        CheckCubesColor();
    }

    /// <summary>Collects the network, starts the rabbit on the start cube and gives it a walk of one cube.</summary>
    [AuthoringCommand("Initilize Data")]
    public void InitilizeData()
    {
        cubeScratch.Clear();
        Scene.FindAll(cubeScratch);
        singleCubes = cubeScratch.ToArray();
        cubeScratch.Clear();
        var points = new List<Vector3>(singleCubes.Length);
        foreach (var c in singleCubes) points.Add(Rabbit.TopOf(c));
        singleRoadPoints = points;

        areaScratch.Clear();
        Scene.FindAll(areaScratch);
        areas = areaScratch.ToArray();
        areaScratch.Clear();
        foreach (var a in areas) a.CollectGroundList();

        rabbit = FindFirst<Rabbit>();
        cubeGrounded = cubeClicked;
        if (rabbit != null) rabbit.currentCube = cubeClicked;

        // The search reads the ground area before it recomputes it: it must hold the start cube.
        if (!Holds(groundArea, cubeClicked)) CheckRabbitGroundArea();
        if (groundArea == null) return;
        CheckPlayerTargetPos();
    }

    private static bool Holds(Area? area, GameObject? cube)
    {
        if (area == null || cube == null || area.groundList is null) return false;
        var sc = cube.GetComponent<SingleCube>();
        return sc != null && area.groundList.Contains(sc);
    }

    /// <summary>Rebuilds the open roads of every area.</summary>
    [AuthoringCommand("Check Area roads")]
    public void CheckAreaRoads()
    {
        var list = areas;
        if (list is null) return;
        for (int i = 0; i < list.Length; i++)
            if (list[i] != null) list[i].CheckWorkingRoad();
    }

    /// <summary>
    /// The target search: the rabbit's road becomes the last open road of the ground area that holds
    /// both the tapped cube and the cube under the rabbit, and the rabbit cuts its walk out of it.
    /// </summary>
    [AuthoringCommand("CheckPlayerTargetPos")]
    public void CheckPlayerTargetPos() => SendRabbit();

    /// <summary><see cref="CheckPlayerTargetPos"/>, saying whether the rabbit's walk now leads to the tapped cube.</summary>
    public bool SendRabbit()
    {
        CheckAreaRoads();
        var r = rabbit;
        if (r != null)
        {
            r.targetCube = cubeClicked;
            var ga = groundArea;
            var clicked = cubeClicked != null ? cubeClicked.GetComponent<SingleCube>() : null;
            var grounded = cubeGrounded != null ? cubeGrounded.GetComponent<SingleCube>() : null;
            if (ga != null && ga.workingList is { } open && clicked != null && grounded != null)
            {
                // No stop at a match: the last matching road wins.
                for (int i = 0; i < open.Count; i++)
                {
                    var road = open[i];
                    if (road is not null && road.Contains(clicked) && road.Contains(grounded)) r.currentRoadList = road;
                }
            }
        }
        CheckRabbitGroundArea();
        if (r == null) return false;
        r.CheckRoadLine();
        // A cube on no open road with the rabbit's leaves the walk it had, which ends elsewhere.
        var walk = r.workingRoadList;
        return cubeClicked != null && walk.Count > 0 && walk[^1] != null && walk[^1].gameObject == cubeClicked;
    }

    /// <summary>The same change of target as an accepted tap, without the working test, sound, marker and shakes.</summary>
    public void UpdateTargetCube(GameObject? newTargetCube)
    {
        cubeClicked = newTargetCube;
        CheckPlayerTargetPos();
    }

    /// <summary>The ground area follows the cube under the rabbit; a cube under no area keeps the one it had.</summary>
    public void CheckRabbitGroundArea()
    {
        var cube = cubeGrounded;
        if (cube == null) return;
        var area = cube.GetComponentInParent<Area>();
        if (area != null) groundArea = area;
    }

    /// <summary>Marks the cubes on the ground area's open roads as working, all others not; tints them when asked.</summary>
    public void CheckCubesColor()
    {
        var cubes = singleCubes;
        if (cubes is null) return;
        bool tint = debugColor;
        for (int i = 0; i < cubes.Length; i++)
        {
            var c = cubes[i];
            if (c == null) continue;
            c.working = false;
            if (tint) c.Tint(notWorkingCubeColor, lit: false);
        }
        var ga = groundArea;
        if (ga == null || ga.workingList is not { } open) return;
        for (int i = 0; i < open.Count; i++)
        {
            var road = open[i];
            if (road is null) continue;
            for (int j = 0; j < road.Count; j++)
            {
                var c = road[j];
                if (c == null) continue;
                c.working = true;
                if (tint) c.Tint(workingCubeColor, lit: true);
            }
        }
    }

    /// <summary>Turns each line into a marker object at its first road point, named by its index, after removing the areas' components.</summary>
    [AuthoringCommand("Spawn lines")]
    public void SpawnLines()
    {
        var log = Game.Log;
        var removed = areas ?? Array.Empty<Area>();
        int count = 0;
        foreach (var a in removed)
        {
            if (a == null) continue;
            log.Write($"removed Area from '{a.gameObject.id ?? a.name}'");
            a.gameObject.RemoveComponent(a);
            count++;
        }
        // The components are gone: the list must not go on naming them.
        areas = Array.Empty<Area>();
        log.Write(count == 1 ? "removed 1 Area component" : $"removed {count.ToString(CultureInfo.InvariantCulture)} Area components");

        var all = lines ?? Array.Empty<Line>();
        for (int i = 0; i < all.Length; i++)
        {
            var points = all[i].roadPoints;
            var first = points is { Length: > 0 } ? points[0] : null;
            if (first == null)
            {
                log.Write($"line {i.ToString(CultureInfo.InvariantCulture)} has no road point; no marker made");
                continue;
            }
            var marker = Scene.CreateObject(i.ToString(CultureInfo.InvariantCulture));
            marker.transform.Position = first.transform.Position;
            marker.transform.SetParent(transform, keepWorld: true);
        }
    }

    /// <summary>
    /// The level data's promises, checked once at load: each broken one is a log line naming the object
    /// and field, and play goes on without it (an empty bridge closes its link, and so on).
    /// </summary>
    private void ReportMissing()
    {
        var log = Game.Log;
        string me = gameObject.id ?? name;
        if (cubeClicked == null) log.Write($"level check: object '{me}': field 'RoadManager.cubeClicked' is empty; the rabbit has no start cube");
        else if (cubeClicked.GetComponent<SingleCube>() == null) log.Write($"level check: object '{me}': field 'RoadManager.cubeClicked' names '{cubeClicked.id ?? cubeClicked.name}', which is not a road cube");
        if (FindFirst<Rabbit>() == null) log.Write($"level check: object '{me}': the level has no Rabbit");
        if (groundArea == null) log.Write($"level check: object '{me}': field 'RoadManager.groundArea' is empty; it is worked out from the start cube");
        else if (cubeClicked != null && cubeClicked.GetComponentInParent<Area>() is { } start && start != groundArea && !cubeClicked.transform.IsChildOf(groundArea.transform))
            log.Write($"level check: object '{me}': field 'RoadManager.groundArea' is '{groundArea.gameObject.id ?? groundArea.name}', not the start cube's area; it is worked out from the start cube");
        var all = lines ?? Array.Empty<Line>();
        for (int i = 0; i < all.Length; i++)
            if (all[i].roadPoints is not { Length: > 0 } pts || pts[0] == null)
                log.Write($"level check: object '{me}': field 'RoadManager.lines[{i.ToString(CultureInfo.InvariantCulture)}].roadPoints' has no road point");

        var found = new List<Area>();
        Scene.FindAll(found);
        foreach (var a in found)
        {
            var links = a.targetAreas ?? Array.Empty<TargetArea>();
            string id = a.gameObject.id ?? a.name;
            for (int e = 0; e < links.Length; e++)
            {
                string at = $"level check: object '{id}': field 'Area.targetAreas[{e.ToString(CultureInfo.InvariantCulture)}]";
                if (links[e].bridge == null) log.Write($"{at}.bridge' is empty; the link stays closed");
                if (links[e].targetArea == null) log.Write($"{at}.targetArea' is empty; \"CheckGround\" keeps its stored road");
                if (links[e].road is not { Count: > 0 }) log.Write($"{at}.road' is empty; run \"CheckGround\" on '{id}'");
            }
        }
    }

    protected internal override void OnDrawGizmos(Gizmos gizmos)
    {
        var points = singleRoadPoints;
        if (points is null) return;
        gizmos.Colour = Colour.Green;
        foreach (var p in points) gizmos.DrawSphere(p, 0.1f);
    }
}
