using System.Numerics;

namespace Vantage.Desktop;

/// <summary>Turns and bobs its object in the built-in sample (levels move their flower themselves).</summary>
public sealed class DemoSpinner : Behaviour
{
    public float degreesPerSecond = 60f;
    public float bob = 0.08f;
    private Vector3 home;

    protected internal override void OnCreate() => home = transform.LocalPosition;

    protected internal override void OnFrame()
    {
        transform.RotateLocalAxis(Vector3.UnitY, degreesPerSecond * DeltaTime);
        float t = Game.Current is { } g ? g.Time.GameTimeF : 0f;
        transform.LocalPosition = home + new Vector3(0, MathF.Sin(t * 2.2f) * bob, 0);
    }
}
