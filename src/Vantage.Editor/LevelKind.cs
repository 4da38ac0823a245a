namespace Vantage.Editor;

/// <summary>Who walks a level: the cat on the projected grid, or the rabbit on its roads.</summary>
public enum LevelKind { Cat, Rabbit }
