/*
 * Runs two authoring commands on a level file through AuthorCommand and then loads that file into
 * a new game to see that the results were stored. Each command is a separate run, so the file
 * alone carries state from one to the next. The final checks read the arc's points, the valve's
 * index and rotation and the water's position after one frame of play.
 */
using System.Numerics;
using Vantage.Desktop;
using Vantage.Mechanisms;
using Vantage.Tests.Core.Levels;
using Vantage.Tests.TestSupport;

namespace Vantage.Tests.Mechanisms;

/// <summary>The lamp's arc and the water controller's step run from the command line on a level file, and play reads what they stored.</summary>
public class MechanismAuthoringTests
{
    /// <summary>
    /// Only the lamp, valve and water are asserted on. The other objects make the file carry the
    /// remaining mechanisms too, with references by id, some to objects declared further down, so
    /// these must survive being loaded and stored again.
    /// </summary>
    private const string Level = """
        {
          "objects": [
            { "id": "lamp", "position": [2, 1, 3], "components": { "LightingRoot": { "lineRender": "lamp" }, "LineStrip": { "endWidth": 0.3 } } },
            { "id": "water", "position": [0, -1, 0] },
            { "id": "valve", "components": { "WaterLevelController": { "Xangles": [0, 45, 90], "waterLevelHeights": [[0, -1, 0], [0, 0.5, 0], [0, 2, 0]], "waterLevel": "water" } } },
            { "id": "light", "components": { "FlashLightRoot": { "mirrorMask": [3], "flashMat": { "shader": "beam", "color": "#fff0b080" } } } },
            { "id": "mirror", "tag": "Mirror", "components": { "MirrorController": { "Yangles": [0, 45], "objectsInMirrorRoot": "world" }, "MirrorRoot": { "mirrorWidth": 3, "objectsInMirror": ["world"] } } },
            { "id": "world", "components": { "MeshRenderer": { "material": { "shader": "mirrorworld" } } } },
            { "id": "caster", "components": { "ShadowRoot": { "lightingRoot": "lamp", "cornerPos": ["world", "world", "world", "world"], "shadowRender": "strip" } } },
            { "id": "strip", "components": { "MeshDisplay": {}, "MeshRenderer": { "material": { "shader": "shadow" } } } },
            { "id": "waters", "components": { "WaterRenderManager": { "waterLevel": "water", "aboveWaterRoot": "lamp", "underWaterRoot": "strip" } } }
          ]
        }

        """;

    private static string Author(string file, string obj, string label) => AuthorCommand.Run(file, obj, label);

    [Fact]
    public void Render_circle_and_change_water_level_store_their_results_in_the_file()
    {
        using var content = new TempContent(("levels/light.json", Level));
        var file = content.PathOf("levels/light.json");
        Author(file, "lamp", "Render Circle");
        Author(file, "valve", "Change Water Level");
        // The second run has to pick up the index stored by the first: 0 to 1, then 1 to 2. If the
        // index were not written back, both runs would end at 1.
        Author(file, "valve", "Change Water Level");

        // Rethrowing makes an exception inside a component fail the test.
        var game = new Game { RethrowExceptions = true };
        LevelLibrary.LoadFile(file).Build(game.Scene);
        new GameRunner(game).Frame();
        var line = game.Scene.FindById("lamp")!.GetComponent<LineStrip>()!;
        Assert.Equal(19, line.PositionCount);
        Assert.Equal(0.1f, line.startWidth);
        // The lamp is at (2, 1, 3) and the radius is 1.75, so the arc starts at x = 0.25 and ends
        // at z = 1.25.
        Assert.True((line.points[0] - new Vector3(0.25f, 1, 3)).Length() < 1e-4f);
        Assert.True((line.points[18] - new Vector3(2, 1, 1.25f)).Length() < 1e-4f);

        var valve = game.Scene.FindById("valve")!;
        // Index 2 selects the last entry of both lists in the level, an angle of 90 and a height
        // of 2.
        Assert.Equal(2, valve.GetComponent<WaterLevelController>()!.angleIndex);
        Assert.True(Mathx.Angle(valve.transform.Rotation, Mathx.Euler(90, 0, 0)) < 0.05f);
        Assert.Equal(new Vector3(0, 2, 0), game.Scene.FindById("water")!.transform.Position);
    }
}
