using System.Reflection;

namespace Vantage.Flow;

/// <summary>
/// Every sound effect of the game, one row each: the name the synthesiser makes it under and the volume
/// it plays at. The synthesiser makes exactly these clips (and the music); a new sound is a row here and
/// its recipe there. The sound manager's level-data fields name the first rows' clips (the loader template
/// sets them); the rows after them the sound manager plays on its own.
/// </summary>
public static class SoundTable
{
    public static readonly SoundEffect Click = new("click", 1f);
    public static readonly SoundEffect TurnLeft = new("turnLeft", 1f);
    public static readonly SoundEffect TurnRight = new("turnRight", 1f);
    public static readonly SoundEffect MaskFadeIn = new("maskFadeIn", 0.15f);
    public static readonly SoundEffect MaskTurn = new("maskTurn", 0.15f);
    public static readonly SoundEffect MaskFadeOut = new("maskFadeOut", 0.15f);
    public static readonly SoundEffect Finish = new("finish", 1f);
    public static readonly SoundEffect Flower = new("flower", 1f);
    // Footsteps sit over the music: at a tenth they were lost under it.
    public static readonly SoundEffect Step1 = new("step1", 0.35f);
    public static readonly SoundEffect Step2 = new("step2", 0.35f);
    public static readonly SoundEffect Crumble1 = new("crumble1", 0.1f);
    public static readonly SoundEffect Crumble2 = new("crumble2", 0.1f);
    public static readonly SoundEffect Crumble3 = new("crumble3", 0.1f);
    public static readonly SoundEffect Gear = new("gear", 1f);

    // The sound manager's own: no level data names them.
    public static readonly SoundEffect NoPath = new("noPath", 0.6f);
    public static readonly SoundEffect GearPickup = new("gearPickup", 0.8f);
    public static readonly SoundEffect Dial = new("dial", 0.8f);
    public static readonly SoundEffect Crown = new("crown", 0.8f);
    public static readonly SoundEffect Lamp = new("lamp", 0.8f);
    public static readonly SoundEffect Lever = new("lever", 0.9f);
    public static readonly SoundEffect Water = new("water", 0.7f);
    // A tilt is a smaller change than a turn: a quieter, shorter air.
    public static readonly SoundEffect Tilt = new("tilt", 0.5f);

    /// <summary>The menu's press; the canvas names it and plays it at its own volume.</summary>
    public static readonly SoundEffect UiClick = new("uiClick", 0.5f);

    /// <summary>Every row, in the order written.</summary>
    public static IReadOnlyList<SoundEffect> All { get; } = Rows();

    /// <summary>The row of a clip name, if there is one.</summary>
    public static SoundEffect? Find(string name)
    {
        foreach (var r in All)
            if (r.Name == name) return r;
        return null;
    }

    // The rows are the fields above; listing them again would be a second place to forget one.
    private static SoundEffect[] Rows()
    {
        var rows = new List<SoundEffect>();
        foreach (var f in typeof(SoundTable).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.GetValue(null) is SoundEffect e) rows.Add(e);
        return rows.ToArray();
    }
}
