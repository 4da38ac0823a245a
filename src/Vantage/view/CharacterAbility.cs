namespace Vantage.View;

/// <summary>The shared ability record that levels name by file; one instance per record file for the run.</summary>
[DataAsset]
public sealed class CharacterAbility
{
    public bool changeCameraYAngle;
    public bool changeWorldAngle;
}
