namespace Vantage.Core.Scenes;

/// <summary>
/// A clickable the player works rather than walks to (a dial, a mirror's crown, a lamp, a lever): it
/// lights up under the pointer and the key cursor, so it reads as something to tap.
/// </summary>
public interface IControl : IClickable
{
}
