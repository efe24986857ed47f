namespace Cubelore.Play;

/// <summary>
/// When a preview block may carry a diamond: the previews counted since the last diamond left the board,
/// and whether one is on the board now (carried, on the preview or in flight, or a coin cell).
/// </summary>
public sealed class DiamondChances
{
    /// <summary>Previews since the last diamond; from the eleventh on, a preview may carry one.</summary>
    public int SpawnCounter { get; internal set; }
    /// <summary>A diamond is on the board; no second one comes while it is.</summary>
    public bool OnBoard { get; internal set; }

    public void Reset()
    {
        SpawnCounter = 0;
        OnBoard = false;
    }

    /// <summary>A carried diamond or a coin cell has left the board: the count starts again.</summary>
    public void Gone()
    {
        OnBoard = false;
        SpawnCounter = 0;
    }

    /// <summary>
    /// A new preview: it counts unless the piggy-bank offer is open, and from the eleventh on a draw above
    /// 0.7 asks for a diamond on it (the draw is made even while a diamond is on the board).
    /// </summary>
    public bool Roll(Random random, bool offerOpen)
    {
        if (!offerOpen) SpawnCounter++;
        return SpawnCounter > 10 && random.NextDouble() > 0.7;
    }

    /// <summary>Whether a diamond asked for may be put on the preview now; when it may, it is on the board from here.</summary>
    public bool TryPlace(bool offerOpen)
    {
        if (OnBoard || offerOpen) return false;
        OnBoard = true;
        return true;
    }
}
