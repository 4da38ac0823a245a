namespace Vantage.Core.Scenes;

/// <summary>What a hierarchy walk does at each object. Visitors are structs, so a walk allocates nothing.</summary>
public interface IObjectVisitor
{
    /// <summary>Looks at one object; true ends the walk there.</summary>
    bool Visit(GameObject o);
}
