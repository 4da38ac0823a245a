using Vantage.Cat;
using Vantage.Roads;

namespace Vantage.View;

/// <summary>An ability pickup: spins until the character reaches it, then unlocks more ways of turning the view.</summary>
public sealed class Gear : Behaviour
{
    private const float Reach = 1f;
    private const float ShrinkSeconds = 1f;
    private const float RemoveAfterSeconds = 1.2f;
    private const float TipGrowSeconds = 0.5f;

    public GameObject? gearObject;
    public CharacterAbility? currentCharacterAbility;
    public int gearIndex;
    public GameObject? tipAbilityGameObject;
    private GameObject? character;
    private SuperCat? superCat;
    private Rabbit? rabbit;
    private bool pickedUp;

    internal GameObject? Character => character;
    internal bool PickedUp => pickedUp;

    protected internal override void OnCreate()
    {
        superCat = FindFirst<SuperCat>();
        rabbit = FindFirst<Rabbit>();
        // The rabbit is taken first and the cat after it, so on a level with both the cat picks gears up.
        if (rabbit != null) character = rabbit.gameObject;
        if (superCat != null) character = superCat.gameObject;
    }

    protected internal override void OnFrame()
    {
        if (gearObject != null) gearObject.transform.RotateLocalAxis(Mathx.Forward, 1f);
        if (pickedUp || character == null) return;
        if (System.Numerics.Vector3.Distance(transform.Position, character.transform.Position) >= Reach) return;

        // Once is enough: the removal is booked and the tweens end with their objects.
        pickedUp = true;
        if (gearObject != null) Tweens.Scale(gearObject.transform, System.Numerics.Vector3.Zero, ShrinkSeconds);
        Remove(gameObject, RemoveAfterSeconds);
        if (tipAbilityGameObject != null) Tweens.Scale(tipAbilityGameObject.transform, System.Numerics.Vector3.One, TipGrowSeconds);
        Grant(currentCharacterAbility, gearIndex);
        Game.Events.RaiseGearFound();
    }

    /// <summary>Writes what a gear of this index gives; nothing clears a flag once set.</summary>
    internal static void Grant(CharacterAbility? ability, int index)
    {
        if (ability is null) return;
        switch (index)
        {
            case 0:
                ability.changeCameraYAngle = true;
                break;
            case 1:
                ability.changeCameraYAngle = true;
                ability.changeWorldAngle = true;
                break;
        }
    }
}
