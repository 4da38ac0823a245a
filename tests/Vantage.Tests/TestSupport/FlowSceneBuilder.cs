using System.Numerics;
using Vantage.Cat;
using Vantage.Flow;
using Vantage.View;

namespace Vantage.Tests.TestSupport;

/// <summary>A running game with its recording sound and frame runner.</summary>
internal sealed class FlowWorld
{
    public FlowWorld(Game game)
    {
        Game = game;
        Runner = new GameRunner(game);
        Sound = (RecordingSound)game.Sound;
    }

    public Game Game { get; }
    public GameRunner Runner { get; }
    public RecordingSound Sound { get; }
    public Scene Scene => Game.Scene;
    public InputState Input => Game.Input;

    public LevelManager Loader => LevelManager.Of(Game) ?? throw new InvalidOperationException("no live loader");

    public MainCanvas Canvas => Scene.FindFirst<MainCanvas>() ?? throw new InvalidOperationException("no menu canvas");

    public void Frame() => Runner.Frame();

    public void Frames(int n) => Runner.RunFrames(n);

    /// <summary>Runs whole frames until at least this much game time has passed.</summary>
    public void Seconds(double s) => Runner.RunSeconds(s);

    public void Key(Key k)
    {
        Input.PressKey(k);
        Frame();
    }

    public void Touch(TouchPhase phase, Vector2 at)
    {
        Input.SetTouch(phase, at);
        Frame();
    }

    /// <summary>A finger goes down, moves by <paramref name="delta"/> and lifts, one frame each.</summary>
    public void Swipe(Vector2 from, Vector2 delta)
    {
        Touch(TouchPhase.Began, from);
        Touch(TouchPhase.Moved, from + delta);
        Touch(TouchPhase.Ended, from + delta);
    }

    public int Played(string clip) => Sound.Count(clip);
}

/// <summary>Builds the objects of level-flow scenes in code: the loader with its menu and mask, the camera rig, goals.</summary>
internal static class FlowSceneBuilder
{
    public const string FlowerClip = "get flower";
    public const string FinishClip = "finish";
    public const string GearClip = "gear";
    public const string FadeInClip = "fade in";
    public const string MaskTurnClip = "mask turn";
    public const string FadeOutClip = "fade out";

    /// <summary>Where level k's sound manager stands, so a one-shot tells which level's manager played it.</summary>
    public static Vector3 AudioPosition(int level) => new(100 + level, 0, 0);

    public static Game NewGame(int width = 1280, int height = 720)
    {
        var game = new Game { RethrowExceptions = true };
        game.Screen.Width = width;
        game.Screen.Height = height;
        return game;
    }

    /// <summary>A game whose scenes come from <paramref name="build"/>, started at <paramref name="startLevel"/>.</summary>
    public static FlowWorld Start(int levelCount, Action<int, Scene> build, int startLevel = 0, int width = 1280, int height = 720)
    {
        var game = NewGame(width, height);
        game.Scenes.Source = new LambdaLevels(() => levelCount, i => "level " + i, build);
        game.Scenes.LoadNow(startLevel);
        return new FlowWorld(game);
    }

    /// <summary>
    /// A plain level: its own copy of the loader (with <paramref name="levelButtons"/> buttons), a sound
    /// manager, a camera rig and a marker object named "level k".
    /// </summary>
    public static void PlainLevel(int index, Scene scene, int levelButtons)
    {
        scene.CreateObject("level " + index);
        BuildLoader(scene, levelButtons);
        BuildAudio(scene, AudioPosition(index));
        BuildCamRig(scene, null);
    }

    public static int ActiveLevel(FlowWorld w) => w.Game.Scenes.ActiveSceneIndex;

    /// <summary>
    /// The loader's object: the loader, the screen mask (mask animation and its sound holder) and the menu
    /// canvas with a levels panel of numbered buttons and a buttons panel.
    /// </summary>
    public static GameObject BuildLoader(Scene scene, int levelButtons)
    {
        var root = scene.CreateObject("Loader");
        var loader = root.AddComponent<LevelManager>();

        var mask = scene.CreateObject("Mask", root.transform);
        var animator = mask.AddComponent<Animator>();
        animator.controller = "mask";
        mask.AddComponent<MaskRoot>();
        mask.AddComponent<ScreenMask>();
        loader.maskAnimator = animator;

        var canvasObj = scene.CreateObject("MainCanvas", root.transform);
        canvasObj.AddComponent<Canvas>();
        var canvas = canvasObj.AddComponent<MainCanvas>();

        var levels = scene.CreateObject("LevelsPanel", canvasObj.transform);
        levels.AddComponent<UIRect>().size = new Vector2(800, 300);
        var buttons = new UIButton?[levelButtons];
        for (int k = 0; k < levelButtons; k++)
        {
            var b = scene.CreateObject("Level button " + k, levels.transform);
            b.transform.LocalPosition = new Vector3(-300 + 120 * k, 0, 0);
            b.AddComponent<UIRect>().size = new Vector2(100, 100);
            var button = b.AddComponent<UIButton>();
            var label = scene.CreateObject("Label", b.transform);
            label.AddComponent<UIText>().text = "?";
            buttons[k] = button;
        }
        loader.levelButtons = buttons;

        var panel = scene.CreateObject("ButtonsPanel", canvasObj.transform);
        panel.AddComponent<UIRect>().size = new Vector2(600, 120);

        canvas.levelsPanel = levels;
        canvas.buttonsPanel = panel;
        return root;
    }

    public static AudioManager BuildAudio(Scene scene, Vector3 position)
    {
        var o = scene.CreateObject("AudioManager");
        o.transform.Position = position;
        var a = o.AddComponent<AudioManager>();
        a.getFlowerAudioClip = new SoundClip(FlowerClip);
        a.finishAudioClip = new SoundClip(FinishClip);
        a.gearAudioClip = new SoundClip(GearClip);
        a.fadeInAudioClip = new SoundClip(FadeInClip);
        a.turnAudioClip = new SoundClip(MaskTurnClip);
        a.fadeOutAudioClip = new SoundClip(FadeOutClip);
        return a;
    }

    /// <summary>The camera rig: the view controller with the main camera under it, in the corner pose.</summary>
    public static CamRoot BuildCamRig(Scene scene, CharacterAbility? ability)
    {
        var root = scene.CreateObject("CamRoot");
        var cam = root.AddComponent<CamRoot>();
        cam.thisCharacterAblity = ability;
        var camObj = scene.CreateObject("Main Camera", root.transform);
        camObj.tag = "MainCamera";
        camObj.AddComponent<Camera>();
        camObj.transform.LocalEulerAngles = new Vector3(45, 45, 0);
        camObj.transform.LocalPosition = new Vector3(-10, 14.14f, -10);
        return cam;
    }

    /// <summary>The goal at <paramref name="position"/> with its flower under it.</summary>
    public static Target BuildGoal(Scene scene, Vector3 position)
    {
        var o = scene.CreateObject("Target");
        o.transform.Position = position;
        var t = o.AddComponent<Target>();
        t.flower = scene.CreateObject("Flower", o.transform);
        return t;
    }

    /// <summary>
    /// A cat that only stands where it is put: the goal and the gears find it by type and watch its
    /// position. It is switched off so that it never walks or probes in these scenes, and nothing here
    /// turns the world while it is present.
    /// </summary>
    public static SuperCat BuildStandingCat(Scene scene, Vector3 position)
    {
        var o = scene.CreateObject("Cat");
        o.transform.Position = position;
        var cat = o.AddComponent<SuperCat>();
        cat.enabled = false;
        return cat;
    }
}
