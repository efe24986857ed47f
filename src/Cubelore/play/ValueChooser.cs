namespace Cubelore.Play;

/// <summary>
/// The value of every block the player gets to shoot, as plain data: the waiting value, the next one,
/// and the range of six values that can be drawn, which moves up once the highest block reaches the
/// threshold. No scene; the caller hands in the uniform draws.
/// </summary>
public sealed class ValueChooser
{
    public ValueChooser() => Reset();

    /// <summary>The value of the preview waiting at the launcher, once the previous shot has landed.</summary>
    public int Current { get; internal set; }
    /// <summary>The value the next preview gets.</summary>
    public int Next { get; internal set; }
    /// <summary>The lowest value that can be drawn.</summary>
    public int Bottom { get; private set; }
    /// <summary>One past the highest value that can be drawn.</summary>
    public int Top { get; private set; }
    /// <summary>When the highest index reaches it, the range moves up.</summary>
    public int Threshold { get; internal set; }

    /// <summary>The start values of every game: 2 … 64, both first previews 2, the threshold 16384.</summary>
    public void Reset()
    {
        Threshold = 14;
        Current = 1;
        Next = 1;
        Bottom = 1;
        Top = 7;
    }

    /// <summary>A shot has landed: the next value becomes the waiting one and a new next value is drawn from <paramref name="u"/>.</summary>
    public void Advance(double u)
    {
        Current = Next;
        Next = Draw(u);
    }

    /// <summary>The value for a uniform number u in [0, 1]: 22/19/17/15/14/13 % from the bottom up.</summary>
    public int Draw(double u)
    {
        if (u > 0.78) return Bottom;
        if (u > 0.59) return Bottom + 1;
        if (u > 0.42) return Bottom + 2;
        if (u > 0.27) return Bottom + 3;
        if (u > 0.13) return Bottom + 4;
        return Bottom + 5;
    }

    public void Restore(int current, int next)
    {
        Current = current;
        Next = next;
    }

    /// <summary>
    /// Moves the range up when the highest block <paramref name="highest"/> has reached the threshold: the
    /// range then starts 12 steps below it and the next preview is forced to its new bottom. True when it moved.
    /// </summary>
    public bool MoveRange(int highest)
    {
        if (highest < Threshold) return false;
        Threshold = highest + 1;
        Bottom = highest - 12;
        Top = highest - 6;
        Next = highest - 12;
        return true;
    }

    /// <summary>After the sweep below a moved range: a waiting or next value below the bottom comes up to it. True when the waiting one did.</summary>
    public bool RaiseToBottom(int waiting)
    {
        bool raised = waiting < Bottom;
        if (raised) Current = Bottom;
        if (Next < Bottom) Next = Bottom;
        return raised;
    }

    /// <summary>The bottom of the range as the block depth rule sees it.</summary>
    public int DepthBase => Threshold - 13;
}
