using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Play;

/// <summary>
/// Chooses the value of every block the player shoots and keeps the range of values that can be
/// drawn: six values from <see cref="BotLimit"/> up, moving up once the highest block reaches the threshold.
/// </summary>
public sealed class ShootManager : Component
{
    private int _currentIndex;
    private int _nextIndex;
    private int _botLimit;
    private int _topLimit;

    /// <summary>Supplies the highest index made in the current game.</summary>
    public Func<int>? HighestIndexSource { get; set; }

    public int CurrentIndex => _currentIndex;
    public int NextIndex => _nextIndex;
    public int BotLimit => _botLimit;
    public int TopLimit => _topLimit;
    /// <summary>The threshold: when the highest index reaches it, the range moves up.</summary>
    public int Threshold { get; internal set; }

    protected override void Awake() => OnReset();

    /// <summary>Start values of every game.</summary>
    public void OnReset()
    {
        Threshold = 14;
        _currentIndex = 1;
        _nextIndex = 1;
        _botLimit = 1;
        _topLimit = 7;
    }

    /// <summary>A shot has landed: the waiting value moves on and a new next value is drawn.</summary>
    public void UpdateNum()
    {
        _currentIndex = _nextIndex;
        _nextIndex = Draw(Scene.Random.NextDouble());
    }

    /// <summary>The value for a uniform number u in [0, 1]: 22/19/17/15/14/13 % from the bottom up.</summary>
    public int Draw(double u)
    {
        if (u > 0.78) return _botLimit;
        if (u > 0.59) return _botLimit + 1;
        if (u > 0.42) return _botLimit + 2;
        if (u > 0.27) return _botLimit + 3;
        if (u > 0.13) return _botLimit + 4;
        return _botLimit + 5;
    }

    public void Restore(int current, int next)
    {
        _currentIndex = current;
        _nextIndex = next;
    }

    /// <summary>Moves the range up when the highest block has reached the threshold; true when it moved.</summary>
    public bool OnHighestNumberChange()
    {
        int h = HighestIndexSource?.Invoke() ?? 0;
        if (h < Threshold) return false;
        Threshold = h + 1;
        _botLimit = h - 12;
        _topLimit = h - 6;
        _nextIndex = h - 12;
        return true;
    }

    /// <summary>The bottom of the range as the block depth rule sees it.</summary>
    public int MagicIndex() => Threshold - 13;

    internal void SetNextIndex(int value) => _nextIndex = value;
    internal void SetCurrentIndex(int value) => _currentIndex = value;
}
