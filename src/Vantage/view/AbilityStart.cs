namespace Vantage.View;

/// <summary>
/// Sets a level's ability record as the level is made. A record is shared by every level of a run that
/// names it, so a gear fetched in one level gives its gift to the next that names the record too; a
/// level meant to start without it (a generated one, proven from its own start) states its start here.
/// </summary>
public sealed class AbilityStart : Behaviour
{
    public CharacterAbility? record;
    public bool changeCameraYAngle;
    public bool changeWorldAngle;

    protected internal override void OnCreate()
    {
        if (record is null) return;
        record.changeCameraYAngle = changeCameraYAngle;
        record.changeWorldAngle = changeWorldAngle;
    }
}
