namespace Vantage.Editor;

/// <summary>Two blocks a walk can step between in the current view; <see cref="PictureOnly"/> when they touch on screen but not in space.</summary>
public readonly record struct Join(GameObject A, GameObject B, bool PictureOnly);
