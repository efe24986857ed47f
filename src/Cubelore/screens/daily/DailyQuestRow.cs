using System.Globalization;
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Progress;

namespace Cubelore.Screens;

/// <summary>
/// One row of the daily-quest popup: the quest's picture (or, for the reach quest, the block to make),
/// its text, a progress bar with "n/target", the reward, and the taken look. It remembers the
/// progress it last showed, so the bar animates only the change since then (−1: not shown yet).
/// </summary>
public sealed class DailyQuestRow : Component
{
    public const float BarTween = 0.5f;

    private readonly DailyQuestManager _quests;
    private readonly Action _claimed;
    private readonly Func<float> _getBar;
    private readonly Action<float> _setBar;
    private readonly Action _barDone;
    private readonly Action _flourishDone;
    private int _target;
    private readonly SkinManager _skins;

    /// <summary>A row over its parts; a reward its tap pays calls <paramref name="claimed"/> (the popup shows the rows again).</summary>
    public DailyQuestRow(DailyQuestRowViews views, DailyQuestManager quests, SkinManager skins, Action claimed)
    {
        ArgumentNullException.ThrowIfNull(views);
        ArgumentNullException.ThrowIfNull(quests);
        ArgumentNullException.ThrowIfNull(skins);
        ArgumentNullException.ThrowIfNull(claimed);
        (Views, _quests, _skins, _claimed) = (views, quests, skins, claimed);
        _getBar = () => Views.ProgressFill.FillAmount;
        _setBar = v =>
        {
            Views.ProgressFill.FillAmount = v;
            if (Data != null) WriteProgress((int)(v * Data.Max), Data.Max);
        };
        _barDone = () => { if (Data != null) WriteProgress(Math.Min(_target, Data.Max), Data.Max); };
        _flourishDone = () =>
        {
            Views.Glow.Node.SetActive(false);
            Views.Rays.Node.SetActive(false);
        };
    }

    public DailyQuestRowViews Views { get; }

    /// <summary>The quest the row shows; null until it first shows one.</summary>
    public DailyQuestData? Data { get; private set; }

    /// <summary>The progress the row last showed; −1 when not shown since the list was made.</summary>
    public int ShownProgress { get; private set; } = -1;

    /// <summary>Gives the quest's icon the skin's colour for it again (after a skin switch).</summary>
    public void PaintIcon()
    {
        if (Data != null) Views.Icon.Color = SkinPainter.InSkin(Data.IconColour, _skins.CurrentSkinProperty()).WithAlpha(Views.Icon.Color.A);
    }

    /// <summary>Shows the quest: picture or block, text, reward and the taken look; the bar only when taken or not shown yet.</summary>
    public void UpdateDisplay(DailyQuestData d)
    {
        Data = d;
        var v = Views;
        v.Icon.Node.SetActive(false);
        v.Block.Node.SetActive(false);
        if (d.Type == QuestType.ReachY)
        {
            int s = _quests.UpdateReachYTarget();
            v.Description.Text = "Reach " + ExtensionMethods.ConvertToSmallText(Math.Pow(2, s), 4);
            v.Block.Node.SetActive(true);
            v.Block.UpdateBlockTile(s - 1);
        }
        else
        {
            v.Description.Text = d.Description;
            v.Icon.Node.SetActive(true);
            v.Icon.Shape = d.Icon;
            v.Icon.Color = SkinPainter.InSkin(d.IconColour, _skins.CurrentSkinProperty());
        }
        v.Reward.Text = d.Reward.ToString(CultureInfo.InvariantCulture);
        if (d.IsReceived)
        {
            Scene.Tweens.Kill(this);
            v.ProgressFill.FillAmount = 1f;
            WriteProgress(d.Max, d.Max);
        }
        else if (ShownProgress == -1)
        {
            ShownProgress = 0;
            Scene.Tweens.Kill(this);
            v.ProgressFill.FillAmount = 0f;
            WriteProgress(0, d.Max);
        }
        v.Unclaimed.SetActive(!d.IsReceived);
        v.Claimed.SetActive(d.IsReceived);
    }

    /// <summary>Moves the bar to the quest's progress (the all-quests row: the count of complete quests); true when it animates.</summary>
    public bool UpdateProgress()
    {
        var d = Data;
        if (d == null) return false;
        if (d.IsReceived)
        {
            Views.ProgressFill.FillAmount = 1f;
            WriteProgress(d.Max, d.Max);
            return false;
        }
        int value = d.Type == QuestType.All ? _quests.AllDailyQuestProgress() : d.Progress;
        if (value == ShownProgress) return false;
        ShownProgress = value;
        _target = value;
        Scene.Tweens.Kill(this);
        Scene.Tweens.To(_getBar, _setBar, Math.Min((float)value / d.Max, 1f), BarTween)
            .SetEase(Ease.OutQuad).SetUpdate(true).SetTarget(this).OnComplete(_barDone);
        return true;
    }

    /// <summary>A glow that fades and rays that grow and turn a little, then both go (real time).</summary>
    public void PlayCompleteFlourish()
    {
        var glow = Views.Glow;
        Scene.Tweens.Kill(glow);
        glow.Node.SetActive(true);
        glow.Alpha = 1f;
        glow.DoFade(0f, 0.5f).SetDelay(0.3f).SetUpdate(true);

        var rays = Views.Rays;
        var node = rays.Node;
        Scene.Tweens.Kill(rays);
        Scene.Tweens.Kill(node);
        node.SetActive(true);
        rays.Alpha = 1f;
        node.LocalScale = Vector3.Zero;
        node.DoScale(1f, 0.8f).SetUpdate(true);
        var turn = node.LocalEulerAngles + new Vector3(0, 0, 30f);
        node.DoLocalRotate(turn, 0.8f).SetUpdate(true).OnComplete(_flourishDone);
        rays.DoFade(0f, 0.5f).SetDelay(0.3f).SetUpdate(true);
    }

    /// <summary>The row's tap: a complete quest whose reward is waiting pays it at face value.</summary>
    public void OnClicked()
    {
        var d = Data;
        if (d == null || !d.IsComplete || d.IsReceived) return;
        _quests.ClaimReward(d.Type);
        _claimed();
    }

    /// <summary>Forgets what the row showed (a new list).</summary>
    public void ForgetShown() => ShownProgress = -1;

    private void WriteProgress(int shown, int max) =>
        Views.ProgressText.Text = string.Create(CultureInfo.InvariantCulture, $"{shown}/{max}");
}

/// <summary>The parts of one quest row its builder makes.</summary>
public sealed class DailyQuestRowViews
{
    /// <summary>The quest's picture; the reach quest shows <see cref="Block"/> in its place.</summary>
    public required UiImage Icon { get; init; }
    public required BlockTile Block { get; init; }
    public required UiText Description { get; init; }
    /// <summary>The diamonds the quest pays.</summary>
    public required UiText Reward { get; init; }
    /// <summary>The bar: its fill amount is the shown share of the target.</summary>
    public required UiImage ProgressFill { get; init; }
    /// <summary>"n/target" on the bar.</summary>
    public required UiText ProgressText { get; init; }
    /// <summary>The reward while waiting, and the taken look.</summary>
    public required Node Unclaimed { get; init; }
    public required Node Claimed { get; init; }
    /// <summary>The glow and the rays of the completion flourish.</summary>
    public required UiImage Glow { get; init; }
    public required UiImage Rays { get; init; }
}
