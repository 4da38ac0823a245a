
namespace Vantage.Desktop;

/// <summary>A block of the built-in sample that answers a click: it says so in the log and gives a little shake.</summary>
public sealed class DemoClickable : Behaviour, IClickable
{
    public int clicks;

    public void OnClick()
    {
        clicks++;
        Game.Current?.Log.Write($"clicked {gameObject.id ?? gameObject.name}");
        var r = gameObject.GetComponent<MeshRenderer>();
        if (r is not null) r.material.color = clicks % 2 == 1 ? new Colour(1f, 0.72f, 0.55f) : new Colour(0.62f, 0.82f, 0.95f);
        Game.Current?.Tweens.ShakeScale(transform, 0.3f, 0.25f, 10, 90f, true);
    }
}
