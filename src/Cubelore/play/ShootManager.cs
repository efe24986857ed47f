using Cubelore.Engine;

namespace Cubelore.Play;

/// <summary>
/// The scene's value chooser: the game's <see cref="ValueChooser"/>, drawing from the game's random
/// source, and the highest index of the game being played.
/// </summary>
public sealed class ShootManager : Component
{
    /// <summary>Supplies the highest index made in the current game.</summary>
    public Func<int>? HighestIndexSource { get; set; }

    /// <summary>The values themselves.</summary>
    public ValueChooser Values { get; } = new();

    public int CurrentIndex => Values.Current;
    public int NextIndex => Values.Next;
    public int BotLimit => Values.Bottom;
    public int TopLimit => Values.Top;
    /// <summary>The threshold: when the highest index reaches it, the range moves up.</summary>
    public int Threshold { get => Values.Threshold; internal set => Values.Threshold = value; }

    /// <summary>Start values of every game.</summary>
    public void OnReset() => Values.Reset();

    /// <summary>A shot has landed: the waiting value moves on and a new next value is drawn.</summary>
    public void UpdateNum() => Values.Advance(Scene.Random.NextDouble());

    /// <summary>The value for a uniform number u in [0, 1]: 22/19/17/15/14/13 % from the bottom up.</summary>
    public int Draw(double u) => Values.Draw(u);

    public void Restore(int current, int next) => Values.Restore(current, next);

    /// <summary>Moves the range up when the highest block has reached the threshold; true when it moved.</summary>
    public bool OnHighestNumberChange() => Values.MoveRange(HighestIndexSource?.Invoke() ?? 0);

    /// <summary>The bottom of the range as the block depth rule sees it.</summary>
    public int MagicIndex() => Values.DepthBase;

    internal void SetNextIndex(int value) => Values.Next = value;
    internal void SetCurrentIndex(int value) => Values.Current = value;
}
