namespace Vantage.Core.Scenes;

/// <summary>Components whose object reacts to a press of the pointer on its collider.</summary>
public interface IClickable
{
    void OnClick();
}
