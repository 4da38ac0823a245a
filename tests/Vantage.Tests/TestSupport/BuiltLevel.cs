using System.Numerics;
using Vantage.Flow;
using Vantage.View;

namespace Vantage.Tests.TestSupport;

/// <summary>What every level made in code hands tests: the game, its recorded sound, a runner, the rig and the tap dispatcher.</summary>
public abstract class BuiltLevel
{
    protected BuiltLevel(Game game, RecordingSound sound)
    {
        Game = game;
        Sound = sound;
        Runner = new GameRunner(game);
    }

    public Game Game { get; }
    public RecordingSound Sound { get; }
    public GameRunner Runner { get; }
    public CamRoot CamRoot { get; set; } = null!;
    public Camera Camera { get; set; } = null!;
    public AudioManager Audio { get; set; } = null!;
    public ClickManager Clicks { get; set; } = null!;
    public GameObject Marker { get; set; } = null!;

    public Vector2 Screen(Vector3 world) => Camera.WorldToScreenPoint(world, Game.Screen.Width, Game.Screen.Height);
}
