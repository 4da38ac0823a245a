namespace Vantage.Editor;

/// <summary>
/// Two blocks a walk can step between in the current view; <see cref="PictureOnly"/> when they touch on
/// screen but not in space. <see cref="Closed"/> marks a rabbit's bridge that does not let it across in
/// this view (it opens in another, or when what it watches turns).
/// </summary>
public readonly record struct Join(GameObject A, GameObject B, bool PictureOnly, bool Closed = false);
