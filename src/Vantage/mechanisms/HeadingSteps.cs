namespace Vantage.Mechanisms;

/// <summary>
/// Steps an index back and forth between the ends of a list, as the mirrors and water controllers do.
/// Level data can hand over any start: the step never leaves the list.
/// </summary>
public static class HeadingSteps
{
    /// <summary>
    /// One step through a list of <paramref name="count"/> values. An empty list is no step (false);
    /// a list of one stays at 0. A start outside the list is clamped to it, and a start at an end turns
    /// the direction round before stepping.
    /// </summary>
    public static bool Step(ref int index, ref bool ascending, int count)
    {
        if (count <= 0) return false;
        if (count == 1)
        {
            index = 0;
            return true;
        }
        if (index < 0) index = 0;
        else if (index > count - 1) index = count - 1;
        if (ascending && index == count - 1) ascending = false;
        else if (!ascending && index == 0) ascending = true;

        if (ascending)
        {
            index++;
            if (index == count - 1) ascending = false;
        }
        else
        {
            index--;
            if (index == 0) ascending = true;
        }
        return true;
    }

    /// <summary>The signed turn in degrees from one heading to another the short way, in (-180, 180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = Mathx.Wrap360(to - from);
        return d > 180f ? d - 360f : d;
    }
}
