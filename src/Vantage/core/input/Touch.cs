using System.Numerics;

namespace Vantage.Core.Input;

/// <summary>A touch: its phase this frame and its position in pixels, origin bottom-left.</summary>
public readonly record struct Touch(TouchPhase Phase, Vector2 Position, int FingerId = 0);
