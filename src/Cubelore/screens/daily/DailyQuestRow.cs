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

    public UiImage? Icon;
    public BlockTile? BlockTile;
    public UiText? DescriptionText;
    public UiText? RewardText;
    /// <summary>The bar: its fill amount is the shown share of the target.</summary>
    public UiImage? ProgressSlider;
    public UiText? ProgressText;
    public Node? NotReceivedPart;
    public Node? ReceivedPart;
    /// <summary>The glow of the completion flourish.</summary>
    public UiImage? DiamondAdditive;
    /// <summary>The rays of the completion flourish.</summary>
    public UiImage? Light;
    public DailyQuestData? Data;
    /// <summary>The progress the row last showed; −1 when not shown since the list was made.</summary>
    public int Progress = -1;
    /// <summary>The popup the row belongs to (its tap refreshes it).</summary>
    public DailyGoalPopup? Popup;

    private readonly Func<float> _getBar;
    private readonly Action<float> _setBar;
    private readonly Action _barDone;
    private readonly Action _flourishDone;
    private int _target;

    /// <summary>Gives the quest's icon the skin's colour for it again (after a skin switch).</summary>
    public void PaintIcon()
    {
        if (Icon != null && Data != null) Icon.Color = SkinPainter.InSkin(Data.IconColour, SkinPainter.Current(Scene)).WithAlpha(Icon.Color.A);
    }

    public DailyQuestRow()
    {
        _getBar = () => ProgressSlider?.FillAmount ?? 0f;
        _setBar = v =>
        {
            if (ProgressSlider != null) ProgressSlider.FillAmount = v;
            if (Data != null) WriteProgress((int)(v * Data.Max), Data.Max);
        };
        _barDone = () => { if (Data != null) WriteProgress(Math.Min(_target, Data.Max), Data.Max); };
        _flourishDone = () =>
        {
            DiamondAdditive?.Node.SetActive(false);
            Light?.Node.SetActive(false);
        };
    }

    private DailyQuestManager Quests => Scene.Service<DailyQuestManager>();

    /// <summary>Shows the quest: picture or block, text, reward and the taken look; the bar only when taken or not shown yet.</summary>
    public void UpdateDisplay(DailyQuestData d)
    {
        Data = d;
        Icon?.Node.SetActive(false);
        BlockTile?.Node.SetActive(false);
        if (d.Type == QuestType.ReachY)
        {
            int s = Quests.UpdateReachYTarget();
            if (DescriptionText != null) DescriptionText.Text = "Reach " + ExtensionMethods.ConvertToSmallText(Math.Pow(2, s), 4);
            if (BlockTile != null)
            {
                BlockTile.Node.SetActive(true);
                BlockTile.UpdateBlockTile(s - 1);
            }
        }
        else
        {
            if (DescriptionText != null) DescriptionText.Text = d.Description;
            if (Icon != null)
            {
                Icon.Node.SetActive(true);
                Icon.Shape = d.Icon;
                Icon.Color = SkinPainter.InSkin(d.IconColour, SkinPainter.Current(Scene));
            }
        }
        if (RewardText != null) RewardText.Text = d.Reward.ToString(CultureInfo.InvariantCulture);
        if (d.IsReceived)
        {
            Scene.Tweens.Kill(this);
            if (ProgressSlider != null) ProgressSlider.FillAmount = 1f;
            WriteProgress(d.Max, d.Max);
        }
        else if (Progress == -1)
        {
            Progress = 0;
            Scene.Tweens.Kill(this);
            if (ProgressSlider != null) ProgressSlider.FillAmount = 0f;
            WriteProgress(0, d.Max);
        }
        NotReceivedPart?.SetActive(!d.IsReceived);
        ReceivedPart?.SetActive(d.IsReceived);
    }

    /// <summary>Moves the bar to the quest's progress (the all-quests row: the count of complete quests); true when it animates.</summary>
    public bool UpdateProgress()
    {
        var d = Data;
        if (d == null) return false;
        if (d.IsReceived)
        {
            if (ProgressSlider != null) ProgressSlider.FillAmount = 1f;
            WriteProgress(d.Max, d.Max);
            return false;
        }
        int value = d.Type == QuestType.All ? Quests.AllDailyQuestProgress() : d.Progress;
        if (value == Progress) return false;
        Progress = value;
        _target = value;
        Scene.Tweens.Kill(this);
        Scene.Tweens.To(_getBar, _setBar, Math.Min((float)value / d.Max, 1f), BarTween)
            .SetEase(Ease.OutQuad).SetUpdate(true).SetTarget(this).OnComplete(_barDone);
        return true;
    }

    /// <summary>A glow that fades and rays that grow and turn a little, then both go (real time).</summary>
    public void DoAnimComplete()
    {
        if (DiamondAdditive != null)
        {
            Scene.Tweens.Kill(DiamondAdditive);
            DiamondAdditive.Node.SetActive(true);
            DiamondAdditive.Alpha = 1f;
            DiamondAdditive.DoFade(0f, 0.5f).SetDelay(0.3f).SetUpdate(true);
        }
        if (Light != null)
        {
            var node = Light.Node;
            Scene.Tweens.Kill(Light);
            Scene.Tweens.Kill(node);
            node.SetActive(true);
            Light.Alpha = 1f;
            node.LocalScale = Vector3.Zero;
            node.DoScale(1f, 0.8f).SetUpdate(true);
            var turn = node.LocalEulerAngles + new Vector3(0, 0, 30f);
            node.DoLocalRotate(turn, 0.8f).SetUpdate(true).OnComplete(_flourishDone);
            Light.DoFade(0f, 0.5f).SetDelay(0.3f).SetUpdate(true);
        }
    }

    /// <summary>The row's tap: a complete quest whose reward is waiting pays it at face value.</summary>
    public void OnClicked()
    {
        var d = Data;
        if (d == null || !d.IsComplete || d.IsReceived) return;
        Quests.ClaimReward(d.Type);
        Popup?.RefreshUI();
    }

    /// <summary>Forgets what the row showed (a new list).</summary>
    public void OnRefreshDailyGoal() => Progress = -1;

    private void WriteProgress(int shown, int max)
    {
        if (ProgressText != null) ProgressText.Text = string.Create(CultureInfo.InvariantCulture, $"{shown}/{max}");
    }
}
