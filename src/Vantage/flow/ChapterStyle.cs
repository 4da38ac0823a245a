using System.Numerics;

namespace Vantage.Flow;

/// <summary>
/// How a chapter looks and sounds, shared by its levels (a file under <c>content/chapters/</c>): the
/// backdrop, the light, the colour of each tone that blocks and scenery name, the road colours and the
/// music. What it leaves out keeps the game's own.
/// </summary>
[DataAsset]
public sealed class ChapterStyle
{
    public Colour backgroundTop = Camera.DefaultBackgroundTop;
    public Colour backgroundBottom = Camera.DefaultBackgroundBottom;
    /// <summary>Brightness of faces along x, of tops, of undersides and of faces along z.</summary>
    public Vector4 faceLight = Camera.DefaultFaceLight;
    /// <summary>Over every colour of the world: warm for a morning, cool for a night.</summary>
    public Colour lightTint = Colour.White;
    /// <summary>What the sides lean to, the more the darker they are.</summary>
    public Colour shadeTint = Colour.White;
    /// <summary>
    /// The colour of each tone materials name (a tone not given keeps the material's own colour);
    /// <c>road-lit</c> and <c>road-unlit</c> colour a rabbit's roads where it can go now and where not.
    /// </summary>
    public Dictionary<string, Colour> tones = new();
    /// <summary>The first track of the music button, in the chapter's own variant.</summary>
    public SoundClip? music;
}
