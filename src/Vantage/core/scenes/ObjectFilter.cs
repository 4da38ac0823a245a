namespace Vantage.Core.Scenes;

/// <summary>Which objects a walk of the hierarchy visits. Removed objects are never visited.</summary>
public enum ObjectFilter
{
    /// <summary>Only objects active in the hierarchy: an inactive object hides itself and everything under it.</summary>
    ActiveOnly,

    /// <summary>Every object, active or not.</summary>
    All,
}
