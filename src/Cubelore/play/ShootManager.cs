using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Play;

/// <summary>
/// Chooses the value of every block the player shoots and keeps the range of values that can be
/// drawn: six values from <see cref="BotLimit"/> up, moving up once the highest block reaches the threshold.
/// </summary>
public sealed class ShootManager : Component
{
    internal int currentIndex;
    internal int nextIndex;
    internal int botLimit;
    internal int topLimit;
    /// <summary>The threshold: when the highest index reaches it, the range moves up.</summary>
    internal int _currentIndex;

    /// <summary>Supplies the highest index made in the current game.</summary>
    public Func<int>? HighestIndexSource { get; set; }

    public int CurrentIndex => currentIndex;
    public int NextIndex => nextIndex;
    public int BotLimit => botLimit;
    public int TopLimit => topLimit;
    public int Threshold => _currentIndex;

    protected override void Awake() => OnReset();

    /// <summary>Start values of every game.</summary>
    public void OnReset()
    {
        _currentIndex = 14;
        currentIndex = 1;
        nextIndex = 1;
        botLimit = 1;
        topLimit = 7;
    }

    /// <summary>A shot has landed: the waiting value moves on and a new next value is drawn.</summary>
    public void UpdateNum()
    {
        currentIndex = nextIndex;
        nextIndex = Draw(Scene.Random.NextDouble());
    }

    /// <summary>The value for a uniform number u in [0, 1]: 22/19/17/15/14/13 % from the bottom up.</summary>
    public int Draw(double u)
    {
        if (u > 0.78) return botLimit;
        if (u > 0.59) return botLimit + 1;
        if (u > 0.42) return botLimit + 2;
        if (u > 0.27) return botLimit + 3;
        if (u > 0.13) return botLimit + 4;
        return botLimit + 5;
    }

    public void Restore(int current, int next)
    {
        currentIndex = current;
        nextIndex = next;
    }

    /// <summary>Moves the range up when the highest block has reached the threshold; true when it moved.</summary>
    public bool OnHighestNumberChange()
    {
        int h = HighestIndexSource?.Invoke() ?? 0;
        if (h < _currentIndex) return false;
        _currentIndex = h + 1;
        botLimit = h - 12;
        topLimit = h - 6;
        nextIndex = h - 12;
        return true;
    }

    /// <summary>The bottom of the range as the block depth rule sees it.</summary>
    public int MagicIndex() => _currentIndex - 13;

    internal void SetNextIndex(int value) => nextIndex = value;
    internal void SetCurrentIndex(int value) => currentIndex = value;
}
