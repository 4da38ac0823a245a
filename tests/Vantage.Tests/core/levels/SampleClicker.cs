namespace Vantage.Tests.Core.Levels;

/// <summary>A clickable for the tests: counts its clicks, shakes, takes a new colour and says so in the log.</summary>
public sealed class SampleClicker : Behaviour, IClickable
{
    public Colour clickedColor = new(1f, 0.88f, 0.54f);
    public float shakeDuration = 0.4f;
    public float shakeStrength = 0.15f;
    [NotInLevel] public int clicks;

    public void OnClick()
    {
        clicks++;
        Tweens.ShakePosition(transform, shakeDuration, shakeStrength);
        var r = GetComponent<MeshRenderer>();
        if (r != null) r.material.color = clickedColor;
        Game.Log.Write($"clicked {name}");
    }
}
