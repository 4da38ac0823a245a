using System.Numerics;
using Vantage.Core;

namespace Vantage.Flow;

/// <summary>The on-screen menu that lies over every level.</summary>
public sealed class MainCanvas : Behaviour
{
    public GameObject? levelsPanel;
    public GameObject? buttonsPanel;
    public bool showingLevelsPanel;
    [NotInLevel] public Vector3 screenCenterPos;
    [NotInLevel] public Vector3 screenTopPos;

    public void MouseButtonBDown() => throw new NotImplementedException();

    public void LoadNextScene() => throw new NotImplementedException();

    public void LoadLastScene() => throw new NotImplementedException();

    public void ReloadLevel() => throw new NotImplementedException();

    public void LoadLevel(int levelIndex) => throw new NotImplementedException();

    public void QuitButton() => throw new NotImplementedException();
}
