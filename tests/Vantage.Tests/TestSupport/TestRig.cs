using System.Numerics;
using Vantage.View;

namespace Vantage.Tests.TestSupport;

/// <summary>What the level builders share: the camera rig in its corner pose, and a press through the camera.</summary>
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
