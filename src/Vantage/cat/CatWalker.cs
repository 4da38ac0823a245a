namespace Vantage.Cat;

/// <summary>
/// One of the cat's three ways of walking (a grid path, a ring, a spiral). Each walker alone moves its
/// place and its target; they are kept in the cat's public fields, which levels set and the solver and
/// tests read, so a walker holds nothing of its own but its cat.
/// </summary>
internal abstract class CatWalker
{
    protected CatWalker(SuperCat cat) => Cat = cat;

    protected SuperCat Cat { get; }

    /// <summary>Whether this frame's step leaves the cat where it is: arrived, or nothing to walk.</summary>
    public abstract bool Resting { get; }

    /// <summary>One frame of walking: places and turns the cat and eases its walk animation.</summary>
    public abstract void Step(float dt);
}
