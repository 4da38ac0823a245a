using System.Numerics;
using Vantage.Flow;
using Vantage.View;

namespace Vantage.Tests.TestSupport;

/// <summary>What the level builders share: the camera rig in its corner pose, the tap dispatcher, and a press through the camera.</summary>
internal static class TestRig
{
    /// <summary>The view controller's object turned by <paramref name="rootEuler"/>, the main camera under it in the corner pose.</summary>
    public static (CamRoot root, Camera camera) CornerRig(Scene scene, Vector3 rootEuler, float orthoSize)
    {
        var rig = scene.CreateObject("CamRoot");
        rig.transform.LocalRotation = Mathx.Euler(rootEuler);
        var root = rig.AddComponent<CamRoot>();
        var camObj = scene.CreateObject("Main Camera", rig.transform);
        camObj.tag = "MainCamera";
        camObj.transform.LocalPosition = new Vector3(-10f, 14.14f, -10f);
        camObj.transform.LocalEulerAngles = new Vector3(45f, 45f, 0f);
        var camera = camObj.AddComponent<Camera>();
        camera.orthographicSize = orthoSize;
        return (root, camera);
    }

    /// <summary>The tap dispatcher with its marker, parked out of sight until the first tap.</summary>
    public static void TapMarker(Scene scene, BuiltLevel level)
    {
        var marker = scene.CreateObject("ClickPoint");
        marker.transform.Position = new Vector3(100, 100, 100);
        level.Clicks = scene.CreateObject("ClickManager").AddComponent<ClickManager>();
        level.Clicks.clickPoint = marker;
        level.Marker = marker;
    }

    /// <summary>Presses the object where a player would see it, runs that frame, then the release.</summary>
    public static void Tap(GameRunner runner, GameObject obj)
    {
        var game = runner.Game;
        Assert.True(ScriptPlayer.TryScreenPointOf(game, obj, out var p), $"{obj.id ?? obj.name} cannot be pressed on screen");
        game.Input.SetTouch(TouchPhase.Began, p);
        runner.Frame();
        game.Input.SetTouch(TouchPhase.Ended, p);
        runner.Frame();
    }
}
