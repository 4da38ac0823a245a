namespace Vantage.Flow;

/// <summary>Writes the game's version into its label, so the menu says which build is playing.</summary>
public sealed class VersionLabel : Behaviour
{
    protected internal override void OnCreate()
    {
        var label = GetComponent<UIText>();
        if (label is not null) label.text = "Vantage " + GameVersion.Text;
    }
}
