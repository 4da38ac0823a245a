namespace Vantage.Generator;

/// <summary>Which character a generated level is for: the cat walks the projected grid, the rabbit its roads.</summary>
public enum GeneratorKind { Cat, Rabbit }
