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

    private readonly UiImage _picture;
    private readonly UiText _amount;
    private readonly Node _future;
    private readonly Node _today;
    private readonly Node _past;
    private float _breath;

    /// <summary>A cell over its gift's picture and amount and its three looks (a future day, today's gift, a past day).</summary>
    public DailyRewardItem(UiImage picture, UiText amount, Node future, Node today, Node past)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentNullException.ThrowIfNull(amount);
        ArgumentNullException.ThrowIfNull(future);
        ArgumentNullException.ThrowIfNull(today);
        ArgumentNullException.ThrowIfNull(past);
        (_picture, _amount, _future, _today, _past) = (picture, amount, future, today, past);
    }

    /// <summary>True while the cell shows today's gift (its picture breathes).</summary>
    public bool IsToday { get; private set; }

    /// <summary>The look shown: a past day's, today's or a future day's.</summary>
    public bool ShowsPast => _past.ActiveSelf;
    public bool ShowsToday => _today.ActiveSelf;

    /// <summary>Shows the day's gift: the first amount; one reward shows its own picture (a tool leans at −45°), three keep the chest.</summary>
    public void Init(DailyReward day)
    {
        _amount.Text = day.Rewards[0].Amount.ToString(CultureInfo.InvariantCulture);
        if (day.Rewards.Count != 1) return;
        var type = day.Rewards[0].Type;
        _picture.Shape = type switch
        {
            RewardType.Diamond => UiShape.Diamond,
            RewardType.Hammer => UiShape.Hammer,
            RewardType.Spanner => UiShape.Spanner,
            _ => throw new ArgumentOutOfRangeException(nameof(day), type, "A gift is diamonds, a hammer or a spanner."),
        };
        _picture.Color = type == RewardType.Diamond ? UiFactory.Gem : type == RewardType.Hammer ? UiFactory.Gold : Color.Hex("#9FD8FF");
        _picture.Node.LocalEulerAngles = new Vector3(0, 0, type == RewardType.Diamond ? 0f : Prize.ToolAngle);
    }

    public void UpdateStatus(DailyRewardItemStatus t)
    {
        _future.SetActive(false);
        _today.SetActive(false);
        _past.SetActive(false);
        _picture.Node.SetActive(true);
        _amount.Node.SetActive(true);
        _picture.Node.LocalScale = Vector3.One;
        IsToday = false;
        _breath = 0f;
        switch (t)
        {
            case DailyRewardItemStatus.Claimed:
                _past.SetActive(true);
                _picture.Node.SetActive(false);
                _amount.Node.SetActive(false);
                break;
            case DailyRewardItemStatus.Claiming:
                _today.SetActive(true);
                IsToday = true;
                break;
            case DailyRewardItemStatus.NotClaimed:
                _future.SetActive(true);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(t), t, "Not a look of a calendar day.");
        }
    }

    public void Update()
    {
        if (!IsToday) return;
        // a triangle wave: up to the depth and back down, at the same rate both ways
        _breath = (_breath + Scene.Clock.UnscaledDeltaTime * BreathRate) % (2f * BreathDepth);
        float p = _breath <= BreathDepth ? _breath : 2f * BreathDepth - _breath;
        _picture.Node.LocalScale = new Vector3(1f + p, 1f + p, 1f);
    }
}
