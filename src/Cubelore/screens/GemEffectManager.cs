using System.Collections;
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The gem flight that shows a diamond grant: the icons of the fan pop up one after another, every
/// 0.05 s of real time, and fly into the target (the top bar's diamond icon). A grant "with fewer
/// gems" uses five icons fewer. The fan lives in the scene for the whole run and every grant reuses it.
/// </summary>
public sealed class GemEffectManager : Component
{
    /// <summary>Real seconds between two icons of the fan.</summary>
    public const float LaunchInterval = 0.05f;
    /// <summary>Icons a grant with fewer gems leaves out.</summary>
    public const int FewerGems = 5;

    /// <summary>The icons of the fan, in launch order, placed at their start positions and angles.</summary>
    public required IReadOnlyList<GemEffect> Gems { get; init; }
    /// <summary>The small burst shown where a gem lands.</summary>
    public required Prefab BurstPrefab { get; init; }
    /// <summary>The UI node the bursts are put under.</summary>
    public required RectTransform BurstParent { get; init; }
    /// <summary>Where the bursts come from.</summary>
    public required ObjectPool Pool { get; init; }
    /// <summary>The landing sound of each icon.</summary>
    public required AudioSystem Audio { get; init; }
    /// <summary>The light tap of each landing, when the player has vibration on.</summary>
    public required Progress.GameData Data { get; init; }
    public required VibrateManager Vibration { get; init; }

    private Routine? _flight;

    protected override void Awake()
    {
        for (int i = 0; i < Gems.Count; i++) Gems[i].Owner = this;
    }

    /// <summary>The icon's place in the launch order, −1 for an icon outside the fan.</summary>
    internal int IndexOf(GemEffect gem)
    {
        for (int i = 0; i < Gems.Count; i++) if (ReferenceEquals(Gems[i], gem)) return i;
        return -1;
    }

    /// <summary>How many icons a grant flies: all of them, or five fewer (none when the fan has five or fewer).</summary>
    public int GemCount(bool isLessThanNormal)
    {
        int n = Gems.Count - (isLessThanNormal ? FewerGems : 0);
        return n > 0 ? n : 0;
    }

    /// <summary>The full flight: each icon pops up and, 0.7 s after its launch, flies into <paramref name="target"/>.</summary>
    public void DoAnimGem(RectTransform target, bool isLessThanNormal) => Launch(target, isLessThanNormal, fly: true);

    /// <summary>The first half of a two-step grant: the icons pop up and stay where they are.</summary>
    public void DoAnimGemStepOne(RectTransform target, bool isLessThanNormal) => Launch(target, isLessThanNormal, fly: false);

    private void Launch(RectTransform target, bool isLessThanNormal, bool fly)
    {
        // a new grant takes the fan over from the one still launching
        Scene.Routines.Stop(_flight);
        _flight = Scene.Routines.Start(this, Flight(target, GemCount(isLessThanNormal), fly));
    }

    private IEnumerator Flight(RectTransform target, int count, bool fly)
    {
        for (int i = 0; i < count; i++)
        {
            var gem = Gems[i];
            gem.Owner ??= this;
            gem.Init();
            if (fly) gem.DoAnim(target);
            yield return new WaitForSecondsRealtime(LaunchInterval);
        }
        _flight = null;
    }

    /// <summary>One burst from the pool at the target's place, under the particle node, at its own size.</summary>
    internal void SpawnBurst(RectTransform target)
    {
        var burst = Pool.Spawn(BurstPrefab);
        if (burst == null) return;
        burst.SetParent(BurstParent.Node, false);
        burst.LocalScale = System.Numerics.Vector3.One;
        if (burst.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = UiSpace.AnchoredPositionAt(rect, target.CanvasCenter);
    }
}
