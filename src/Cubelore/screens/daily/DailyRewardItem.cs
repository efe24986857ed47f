using System.Globalization;
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Progress;

namespace Cubelore.Screens;

/// <summary>The look of one calendar cell.</summary>
public enum DailyRewardItemStatus
{
    /// <summary>A future day.</summary>
    NotClaimed = 0,
    /// <summary>Today's gift, ready.</summary>
    Claiming = 1,
    Claimed = 2,
}

/// <summary>One day of the daily-reward calendar: its gift's picture and amount, and the past, today or future look. Today's picture breathes.</summary>
public sealed class DailyRewardItem : Component, IUpdate
{
    /// <summary>How far today's picture grows, and how fast (per real second).</summary>
    public const float BreathDepth = 0.15f;
    public const float BreathRate = 0.125f;

    public UiImage? RewardIcon;
    public UiText? QualityText;
    public UiShape Diamond = UiShape.Diamond;
    public UiShape Hammer = UiShape.Hammer;
    public UiShape Spanner = UiShape.Spanner;
    public Node? NotClaim;
    public Node? Claiming;
    public Node? Claimed;
    public bool IsToday;

    private float _breath;

    /// <summary>Shows the day's gift: the first amount; one reward shows its own picture (a tool leans at −45°), three keep the chest.</summary>
    public void Init(DailyReward day)
    {
        if (QualityText != null) QualityText.Text = day.Rewards[0].Quality.ToString(CultureInfo.InvariantCulture);
        if (day.Rewards.Count != 1 || RewardIcon == null) return;
        var type = day.Rewards[0].Type;
        RewardIcon.Shape = type switch
        {
            RewardType.Diamond => Diamond,
            RewardType.Hammer => Hammer,
            RewardType.Spanner => Spanner,
            _ => throw new ArgumentOutOfRangeException(nameof(day), type, "A gift is diamonds, a hammer or a spanner."),
        };
        RewardIcon.Color = type == RewardType.Diamond ? UiFactory.Gem : type == RewardType.Hammer ? UiFactory.Gold : Color.Hex("#9FD8FF");
        RewardIcon.Node.LocalEulerAngles = new Vector3(0, 0, type == RewardType.Diamond ? 0f : Prize.ToolAngle);
    }

    public void UpdateStatus(DailyRewardItemStatus t)
    {
        NotClaim?.SetActive(false);
        Claiming?.SetActive(false);
        Claimed?.SetActive(false);
        RewardIcon?.Node.SetActive(true);
        QualityText?.Node.SetActive(true);
        if (RewardIcon != null) RewardIcon.Node.LocalScale = Vector3.One;
        IsToday = false;
        _breath = 0f;
        switch (t)
        {
            case DailyRewardItemStatus.Claimed:
                Claimed?.SetActive(true);
                RewardIcon?.Node.SetActive(false);
                QualityText?.Node.SetActive(false);
                break;
            case DailyRewardItemStatus.Claiming:
                Claiming?.SetActive(true);
                IsToday = true;
                break;
            case DailyRewardItemStatus.NotClaimed:
                NotClaim?.SetActive(true);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(t), t, "Not a look of a calendar day.");
        }
    }

    public void Update()
    {
        if (!IsToday || RewardIcon == null) return;
        // a triangle wave: up to the depth and back down, at the same rate both ways
        _breath = (_breath + Scene.Clock.UnscaledDeltaTime * BreathRate) % (2f * BreathDepth);
        float p = _breath <= BreathDepth ? _breath : 2f * BreathDepth - _breath;
        RewardIcon.Node.LocalScale = new Vector3(1f + p, 1f + p, 1f);
    }
}
