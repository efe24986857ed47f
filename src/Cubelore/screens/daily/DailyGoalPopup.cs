using System.Collections;
using System.Globalization;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The daily-quest popup "DailyGoal": five rows, then a check that animates each row's bar in turn and
/// opens the completion panel for the first quest that is complete and not taken (the all-quests
/// quest last). The panel claims the reward at face value or tripled for a video.
/// </summary>
public sealed class DailyGoalPopup : Screen, IUpdate
{
    /// <summary>Real seconds between a claim and the next check.</summary>
    public const float AfterClaimDelay = 1.2f;

    // row 0 is the all-quests quest: the check looks at the others first and at it last
    private const int FirstCheckedRow = 1;

    private readonly Action<bool> _videoDone;
    private readonly Action _afterClaim;
    private readonly Action _listReplaced;
    private readonly DailyQuestManager _quests;
    private readonly ScreenStack _manager;
    private readonly RewardOffers _offers;
    private readonly TrackingManager _tracking;
    private ViewsSlot<DailyGoalViews> _views;
    private Routine? _check;
    private DailyQuestData? _iconQuest;

    public DailyGoalPopup(DailyQuestManager quests, ScreenStack manager, RewardOffers offers, TrackingManager tracking)
    {
        ArgumentNullException.ThrowIfNull(quests);
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(offers);
        ArgumentNullException.ThrowIfNull(tracking);
        (_quests, _manager, _offers, _tracking) = (quests, manager, offers, tracking);
        _videoDone = OnMultipleVideoDone;
        _afterClaim = AfterClaim;
        _listReplaced = OnListReplaced;
    }

    /// <summary>The popup's rows and the completion panel's parts.</summary>
    public DailyGoalViews Views => _views.Get("The daily-quest popup");

    /// <summary>Takes the popup's parts (once, from its builder).</summary>
    public void Attach(DailyGoalViews views) => _views.Set(views, "The daily-quest popup");

    /// <summary>The quest the completion panel shows; null before the first panel.</summary>
    public DailyQuestData? PanelQuest { get; private set; }

    private IReadOnlyList<DailyQuestRow> Rows => Views.Rows;
    private GameBarController? Bar => _manager.GameBarController;

    protected override void Awake() => _quests.ListReplaced += _listReplaced;

    protected override void OnDestroy() => _quests.ListReplaced -= _listReplaced;

    /// <summary>True while the completion panel is up and takes the popup's touches.</summary>
    public bool IsPanelOpen => Views.Panel.BlocksRaycasts;

    public override void OnEnter(bool isAnim)
    {
        _tracking.TrackEvent("dailyQuestShow");
        var v = Views;
        foreach (var group in new[] { v.Panel, v.VideoClaim, v.Claim })
        {
            Scene.Tweens.Kill(group);
            group.Alpha = 0f;
        }
        SetPanelTouchable(false);
        RefreshUI();
        base.OnEnter(isAnim);
        if (_quests.SomethingToReceive()) Bar?.HideDiamondShopPlusPanel();
    }

    public override void OnExit(bool isAnim)
    {
        if (_check != null) Scene.Routines.Stop(_check);
        _check = null;
        // closed with a reward still waiting: the shop opens again from the top bar
        Bar?.ShowDiamondShopPlusPanel();
        base.OnExit(isAnim);
    }

    public void Update()
    {
        // the tripled claim is pressable while its reward is ready (a video; never without ads)
        if (!Canvas.Enabled) return;
        var button = Views.VideoClaimButton;
        bool ready = _offers.IsReady(AdsPlacements.MultiDailyQuestReward);
        if (button.Interactable != ready) button.Interactable = ready;
    }

    /// <summary>The quest icons take their skin colours by quest, so they are set again after the painter.</summary>
    public override void UpdateTheme()
    {
        foreach (var row in Rows) row.PaintIcon();
        var icon = Views.PanelIcon;
        if (_iconQuest != null) icon.Color = SkinPainter.InSkin(_iconQuest.IconColour, CurrentSkin).WithAlpha(icon.Color.A);
    }

    /// <summary>Shows every row, then starts the completion check.</summary>
    public void RefreshUI()
    {
        var list = _quests.DailyQuests;
        for (int i = 0; i < Rows.Count && i < list.Count; i++) Rows[i].UpdateDisplay(list[i]);
        if (_check != null) Scene.Routines.Stop(_check);
        _check = Scene.Routines.Start(this, CompletionCheck());
    }

    private IEnumerator CompletionCheck()
    {
        int rows = Math.Min(Rows.Count, _quests.DailyQuests.Count);
        for (int i = FirstCheckedRow; i < rows; i++)
        {
            var row = Rows[i];
            if (row.UpdateProgress()) yield return new WaitForSecondsRealtime(0.7f);
            if (row.Data is { IsReceived: false, IsComplete: true } d)
            {
                row.PlayCompleteFlourish();
                yield return new WaitForSecondsRealtime(0.8f);
                ShowQuestCompletePanel(d);
                _check = null;
                yield break;
            }
        }
        if (rows > 0)
        {
            var all = Rows[0];
            if (all.UpdateProgress()) yield return new WaitForSecondsRealtime(0.7f);
            if (all.Data is { IsReceived: false, IsComplete: true } d)
            {
                all.PlayCompleteFlourish();
                yield return new WaitForSecondsRealtime(0.8f);
                ShowQuestCompletePanel(d);
                _tracking.TrackEvent("dailyQuestCompleteAll");
            }
        }
        _check = null;
    }

    /// <summary>The panel for a complete quest: it fades in, then its two claims; the reward's gems show without flying.</summary>
    public void ShowQuestCompletePanel(DailyQuestData d)
    {
        PanelQuest = d;
        SetPanelTouchable(true);
        ShowPanelContent(d);
        var v = Views;
        v.Panel.DoFade(1f, 0.3f).SetUpdate(true);
        v.VideoClaim.DoFade(1f, 0.3f).SetDelay(0.3f).SetUpdate(true);
        v.Claim.DoFade(1f, 0.3f).SetDelay(1.0f).SetUpdate(true);
        Bar?.Counter.IncreaseDiamondStepOne(d.Reward, true);
    }

    private void ShowPanelContent(DailyQuestData d)
    {
        var v = Views;
        bool reach = d.Type == QuestType.ReachY;
        v.PanelIcon.Node.SetActive(!reach);
        v.PanelBlock.Node.SetActive(reach);
        if (reach) v.PanelBlock.UpdateBlockTile(_quests.UpdateReachYTarget() - 1);
        else
        {
            v.PanelIcon.Shape = d.Icon;
            v.PanelIcon.Color = SkinPainter.InSkin(d.IconColour, CurrentSkin);
            _iconQuest = d;
        }
        int row = GetQuestIndex(d);
        v.PanelDescription.Text = row >= 0 ? Rows[row].Views.Description.Text : d.Description;
        v.PanelReward.Text = "+" + d.Reward.ToString(CultureInfo.InvariantCulture);
        v.VideoClaimLabel.Text = "CLAIM ×3: " + (d.Reward * PriceList.QuestVideoMultiplier).ToString(CultureInfo.InvariantCulture);
    }

    public void HideQuestCompletePanel()
    {
        Views.Panel.DoFade(0f, 0.3f).SetDelay(0.3f).SetUpdate(true);
        if (!_quests.SomethingToReceive()) Bar?.ShowDiamondShopPlusPanel();
    }

    /// <summary>Claims the panel's reward at face value, with fewer gems and no grant sound.</summary>
    public void OnClaimClicked()
    {
        var d = PanelQuest;
        if (d == null || !IsPanelOpen) return;
        int i = GetQuestIndex(d);
        if (i != -1) _tracking.TrackEvent("ua_daily_quest_claim_quest" + i.ToString(CultureInfo.InvariantCulture));
        SetPanelTouchable(false);
        Views.VideoClaim.DoFade(0f, 0.1f).SetUpdate(true);
        Views.Claim.DoFade(0f, 0.1f).SetUpdate(true);
        _quests.ClaimReward(d.Type, 1, GrantLook.SmallFan, playSound: false);
        Scene.Tweens.DelayedCall(AfterClaimDelay, _afterClaim, realTime: true).SetTarget(this);
    }

    /// <summary>Claims three times the reward for a rewarded video; without the reward the panel stays.</summary>
    public void OnMultipleClicked()
    {
        if (PanelQuest == null || !IsPanelOpen) return;
        _offers.Request(AdsPlacements.MultiDailyQuestReward, _videoDone);
    }

    private void OnMultipleVideoDone(bool rewarded)
    {
        var d = PanelQuest;
        if (!rewarded || d == null || !IsPanelOpen) return;
        int i = GetQuestIndex(d);
        if (i != -1) _tracking.TrackEvent("ua_daily_quest_claimx3_quest" + i.ToString(CultureInfo.InvariantCulture));
        SetPanelTouchable(false);
        _quests.ClaimReward(d.Type, PriceList.QuestVideoMultiplier);
        var v = Views;
        Scene.Tweens.Complete(v.VideoClaim);
        v.VideoClaim.DoFade(0f, 0.1f).SetUpdate(true);
        Scene.Tweens.Complete(v.Claim);
        v.Claim.DoFade(0f, 0.1f).SetUpdate(true);
        Scene.Tweens.DelayedCall(AfterClaimDelay, _afterClaim, realTime: true).SetTarget(this);
    }

    public void AfterClaim()
    {
        RefreshUI();
        HideQuestCompletePanel();
    }

    /// <summary>The first row showing a quest of the same kind; −1 when none.</summary>
    public int GetQuestIndex(DailyQuestData d)
    {
        for (int i = 0; i < Rows.Count; i++) if (Rows[i].Data?.Type == d.Type) return i;
        return -1;
    }

    // a new list: every row forgets what it showed
    private void OnListReplaced()
    {
        foreach (var row in Rows) row.ForgetShown();
    }

    private void SetPanelTouchable(bool on)
    {
        var panel = Views.Panel;
        panel.BlocksRaycasts = on;
        panel.Interactable = on;
    }
}

/// <summary>The parts of the daily-quest popup its builder makes.</summary>
public sealed class DailyGoalViews
{
    /// <summary>The five rows, the all-quests quest first.</summary>
    public required IReadOnlyList<DailyQuestRow> Rows { get; init; }
    /// <summary>The completion panel; it takes the popup's touches while it is up.</summary>
    public required CanvasGroup Panel { get; init; }
    /// <summary>The tripled claim for a video: its fading group and its button with its label.</summary>
    public required CanvasGroup VideoClaim { get; init; }
    public required UiButton VideoClaimButton { get; init; }
    public required UiText VideoClaimLabel { get; init; }
    /// <summary>The claim at face value.</summary>
    public required CanvasGroup Claim { get; init; }
    /// <summary>The panel's picture (the reach quest shows <see cref="PanelBlock"/> in its place), text and reward.</summary>
    public required UiImage PanelIcon { get; init; }
    public required BlockTile PanelBlock { get; init; }
    public required UiText PanelDescription { get; init; }
    public required UiText PanelReward { get; init; }
}
