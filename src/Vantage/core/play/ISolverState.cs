namespace Vantage.Core.Play;

/// <summary>
/// For a behaviour whose state matters to a level's solution but cannot be read from the scene.
/// The solver tells states apart by what it reads itself: the poses of objects that have a collider
/// (quantised), which objects exist and are active, the camera rig's turn and camera pose, and the
/// fields of shared records such as the ability record. Anything else a mechanism keeps (a clock's
/// phase, a mode, a count, the block a character stands on) it writes here: two states whose writes
/// are equal are one state to the solver, so write what changes what the player can do next and
/// nothing that only looks different (a timer that only animates, a facing). Quantise floats; write a
/// clock's phase with <see cref="SolverStateWriter.WriteClock"/>, so the solver does not wait for it.
/// </summary>
public interface ISolverState
{
    void WriteSolverState(SolverStateWriter state);
}
