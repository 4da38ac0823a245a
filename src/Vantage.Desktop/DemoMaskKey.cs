
namespace Vantage.Desktop;

/// <summary>In the built-in sample, M plays the screen mask on this object's animator.</summary>
public sealed class DemoMaskKey : Behaviour
{
    protected internal override void OnFrame()
    {
        if (Game.Current is { } g && g.Input.GetKeyDown(Key.M)) gameObject.GetComponent<Animator>()?.SetTrigger("changeScene");
    }
}
