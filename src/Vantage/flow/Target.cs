using System.Numerics;
using Vantage.Cat;
using Vantage.Roads;
using Vantage.View;

namespace Vantage.Flow;

/// <summary>The level's goal: the flower, the arrival and the finish.</summary>
public sealed class Target : Behaviour
{
    public enum GameState { Playing = 0, Finished = 1 }

    private const float Reach = 1f;
    private const float CharacterLift = 0.5f;
    private const float FinishAfterSeconds = 1f;
    private const float NextLevelAfterSeconds = 4f;
    private const float SpinTarget = -3f;
    private const float SpinSmoothing = 0.05f;
    private const float ZoomPerSecond = 0.3f;

    private Rabbit? rabbit;
    private SuperCat? cat;
    private CamRoot? camRoot;
    private MainCanvas? mainCanvas;
    private bool reachedTarget;
    public GameObject? flower;
#pragma warning disable CS0169, IDE0051 // kept for the data model: the sounds go out as the game's finish events
    private AudioManager? audioManager;
#pragma warning restore CS0169, IDE0051
    public GameState thisGameState;
    private float rotateSpeed;

    /// <summary>True once the character has arrived (the run command reads it).</summary>
    public bool ReachedTarget => reachedTarget;

    internal float RotateSpeed => rotateSpeed;

    protected internal override void OnLevelStart()
    {
        rabbit = FindFirst<Rabbit>();
        cat = FindFirst<SuperCat>();
        camRoot = FindFirst<CamRoot>();
        mainCanvas = FindFirst<MainCanvas>();
    }

    protected internal override void OnFrame()
    {
        // The rabbit, when the level has one, even beside a cat.
        GameObject? character = rabbit != null ? rabbit.gameObject : cat != null ? cat.gameObject : null;
        if (character != null && !reachedTarget)
        {
            var p = character.transform.Position + Mathx.Up * CharacterLift;
            if (Vector3.Distance(transform.Position, p) < Reach) Arrive();
        }

        float dt = DeltaTime;
        if (thisGameState == GameState.Finished)
        {
            rotateSpeed = Mathx.Lerp(rotateSpeed, SpinTarget, SpinSmoothing);
            // Players who asked for reduced motion keep a still view; it only widens.
            if (camRoot != null && !GameSettings.Of(Game).ReducedMotion) camRoot.transform.RotateLocalAxis(Mathx.Up, rotateSpeed * dt);
            var cam = Game.MainCamera;
            if (cam is not null) cam.orthographicSize += ZoomPerSecond * dt;
            return;
        }

        if (flower != null)
        {
            var t = flower.transform;
            t.RotateLocalAxis(Mathx.Up, 10f * dt);
            t.LocalPosition = new Vector3(0f, 0.2f * MathF.Cos(Game.Time.GameTimeF), 0f);
        }
    }

    private void Arrive()
    {
        Game.Events.RaiseFinished(GameEvents.FinishKind.Arrived);
        if (flower != null) Tweens.Scale(flower.transform, Vector3.Zero, 1f);
        reachedTarget = true;
        LevelManager.Of(Game)?.LevelFinished(Game.Scenes.ActiveSceneIndex);
        CallLater(nameof(RabbitGetTarget), FinishAfterSeconds);
        CallLater(nameof(LoadNextLevel), NextLevelAfterSeconds);
    }

    public void RabbitGetTarget()
    {
        if (thisGameState != GameState.Playing) return;
        thisGameState = GameState.Finished;
        // The view widens on its own from here (the framing lets go when told).
        Game.Events.RaiseFinished(GameEvents.FinishKind.Finished);
    }

    public void LoadNextLevel()
    {
        // A scene change asked for meanwhile (a reload, a menu pick) wins over the goal's.
        var loader = LevelManager.Of(Game);
        if (loader != null && loader.SceneChangePending) return;
        if (mainCanvas == null) mainCanvas = FindFirst<MainCanvas>();
        if (mainCanvas != null) mainCanvas.LoadNextScene();
    }
}
