using Vantage.Core;

namespace Vantage.Flow;

/// <summary>The scene loader: the one object that lives across scene changes.</summary>
public sealed class LevelManager : Behaviour
{
    /// <summary>The live loader of the game being stepped (per game, so parallel tests do not share it).</summary>
    public static LevelManager? Instance
    {
        get
        {
            var l = Game.Current?.GetGlobal<LevelManager>();
            return SceneItem.Alive(l) ? l : null;
        }
        private set => Game.Current?.SetGlobal(value);
    }

    public GameObject? loaderCanvas;
    public float progressValue;
    public UISlider? progressSlider;
    public Animator? maskAnimator;
    public UIButton?[] levelButtons = Array.Empty<UIButton?>();
    public Colour fragileColor;
    [NotInLevel] public int targetSceneIndex;

    public void LoadScene(int sceneIndex) => throw new NotImplementedException();
}
