using System.Numerics;

namespace Vantage.Cat;

/// <summary>
/// The cat's walk round a ring by index, the shorter way, onto whichever face it stands on; a gap in
/// the ring stops it. Past the end the index runs on (9 on a ring of 8 is block 1), and whole laps come
/// off it before each new target.
/// </summary>
internal sealed class RingWalker : CatWalker
{
    /// <summary>A walk this close to its target has arrived.</summary>
    public const float Arrival = 0.2f;

    public RingWalker(SuperCat cat) : base(cat) { }

    private float Current
    {
        get => Cat.currentMobiusIndex;
        set => Cat.currentMobiusIndex = value;
    }

    private float Target
    {
        get => Cat.targetMobiusIndex;
        set => Cat.targetMobiusIndex = value;
    }

    public override bool Resting => MathF.Abs(Target - Current) <= Arrival;

    /// <summary>The block slot of a ring index: rounded down, then wrapped into 0 .. n − 1 by true modulo.</summary>
    public static int Slot(float index, int n)
    {
        int m = Mathx.FloorToInt(index) % n;
        return m < 0 ? m + n : m;
    }

    /// <summary>The level starts with the cat on the ring's block it stands on (−1 when it stands on none).</summary>
    public void StandOn(MobiusCircle ring, GameObject? ground)
    {
        Cat.MobiusCubeCount = ring.cubeList.Count;
        float index = ground != null ? ring.cubeList.IndexOf(ground) : -1;
        Current = index;
        Target = index;
    }

    /// <summary>Steps onto a ring from the grid at block <paramref name="from"/>, bound for block <paramref name="to"/>.</summary>
    public void Enter(MobiusCircle ring, int from, int to)
    {
        Cat.currentMobiusCircle = ring;
        Cat.MobiusCubeCount = ring.cubeList.Count;
        Current = from;
        Aim(ring, to);
    }

    /// <summary>Aims at a block of the ring walked; false for a block off it (the walk keeps its target).</summary>
    public bool TryAim(GameObject block)
    {
        var ring = Cat.currentMobiusCircle;
        if (ring == null) return false;
        int t = ring.cubeList.IndexOf(block);
        if (t < 0) return false;
        Aim(ring, t);
        return true;
    }

    // Sets the target for block index t, the shorter way round from the current index.
    private void Aim(MobiusCircle ring, int t)
    {
        int c = ring.cubeList.Count;
        if (c <= 0) return;
        ReduceLaps(c);
        float cur = Current;
        float target = t;
        if (t - cur > c * 0.5f) target = t - c;
        else if (cur - t > c * 0.5f) target = t + c;
        Target = target;
    }

    // Walks round and round carry the indices away from the list: before a new target, whole laps
    // come off the current index (into 0 .. n) and the same laps off the target.
    private void ReduceLaps(int n)
    {
        float laps = MathF.Floor(Current / n);
        if (!float.IsFinite(laps)) return;
        if (laps != 0f)
        {
            Current -= laps * n;
            Target -= laps * n;
        }
        // Float rounding can leave a hair below 0 land on n itself.
        if (Current >= n)
        {
            Current -= n;
            Target -= n;
        }
    }

    // Forward and back are not mirror images: forward keeps to the upper faces unless both are allowed,
    // needs both blocks and follows the line of sight across a height step; back always takes the side
    // the cat is on and, with no block behind, comes from a unit behind the cat.
    public override void Step(float dt)
    {
        var cat = Cat;
        var ring = cat.currentMobiusCircle;
        if (ring == null) return;
        var list = ring.cubeList;
        int n = list.Count;
        if (n == 0) return;
        float c = Current, t = Target;
        int m = Slot(c, n);
        int o = m + 1 == n ? 0 : m + 1;
        var a = list[m];
        var b = list[o];
        var self = cat.transform;
        if (t - c > Arrival)
        {
            if (a == null || b == null)
            {
                StopAtGap(ring);
                return;
            }
            var catPos = self.Position;
            var at = a.transform;
            var bt = b.transform;
            float sA = !cat.walkingOnBothFaces || SuperCat.OnUpperSide(at, catPos) ? 1f : -1f;
            float sB = !cat.walkingOnBothFaces || SuperCat.OnUpperSide(bt, catPos) ? 1f : -1f;
            var na = at.Position + at.Up * (0.5f * sA);
            var nb = bt.Position + bt.Up * (0.5f * sB);
            float f = c - MathF.Floor(c);
            // Never past the target, however long the frame.
            float next = c + MathF.Min(2f * dt, t - c);
            var cam = cat.Game.MainCamera;
            // The step that arrives stays on the straight line between the faces: the same point on
            // the screen, but resting on the block rather than in front of it, where the ground
            // probe would miss it and the cat could not step off the ring.
            if (cam != null && t - next > Arrival)
            {
                var v = cam.transform.Forward;
                if (na.Y > nb.Y && f < 0.9f) Mathx.TryIntersectHorizontalPlane(nb, v, na.Y, out nb);
                else if (nb.Y > na.Y && f > 0.1f) Mathx.TryIntersectHorizontalPlane(na, v, nb.Y, out na);
            }
            self.Position = Mathx.Lerp(na, nb, f);
            cat.TurnTowards(nb - na, at.Up * sA);
            Current = next;
            cat.SetAnimatorSpeedValue(MathF.Abs(t - next) > 0.25f ? 1f : 0f);
        }
        else if (c - t > Arrival)
        {
            // Walking backwards into the gap stops as walking forwards does, rather than treading on the spot.
            if (a == null)
            {
                StopAtGap(ring);
                return;
            }
            var catPos = self.Position;
            var at = a.transform;
            float sA = SuperCat.OnUpperSide(at, catPos) ? 1f : -1f;
            var near = at.Position + at.Up * (0.5f * sA);
            Vector3 far;
            if (b != null)
            {
                var bt = b.transform;
                far = bt.Position + bt.Up * (SuperCat.OnUpperSide(bt, catPos) ? 0.5f : -0.5f);
            }
            else far = near - self.Forward;
            float g = MathF.Floor(c) + 1f - c;
            self.Position = Mathx.Lerp(far, near, g);
            cat.TurnTowards(near - far, at.Up * sA);
            float next = c - MathF.Min(2f * dt, c - t);
            // A step back into a gap stops on the block's own edge: an index left inside the gap would
            // find the gap ahead whichever way the cat is sent next, and hold it there for good.
            int s = Slot(next, n);
            if (s != m && list[s] == null)
            {
                Current = MathF.Floor(c);
                StopAtGap(ring);
                return;
            }
            c = next;
            Current = c;
            cat.SetAnimatorSpeedValue(MathF.Abs(t - c) > 0.25f ? 1f : 0f);
        }
        else cat.SetAnimatorSpeedValue(0f);
    }

    // A gap in the ring ahead: the cat aims at the block it stands on, which stops it there (or takes
    // it back to the grid), and the walk eases to rest.
    private void StopAtGap(MobiusCircle ring)
    {
        var cat = Cat;
        cat.CheckGroundPathNode();
        cat.UpdateTargetCube(cat.groundCube);
        // Ground that is not on this ring gives no index to turn back to: stop here.
        if (cat.currentGroundType == SuperCat.GroundType.MobiusCircle && ReferenceEquals(cat.currentMobiusCircle, ring)
            && (cat.groundCube == null || ring.cubeList.IndexOf(cat.groundCube) < 0))
            Target = Current;
    }

    /// <summary>Where on the ring the cat stands, for the solver: round and round is the same place.</summary>
    public void WriteSolverState(SolverStateWriter state)
    {
        int n = Cat.MobiusCubeCount;
        if (n > 0) state.Write(Slot(Mathx.RoundToInt(Current), n));
    }
}
