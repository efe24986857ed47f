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

    public DailyQuestRow[] QuestRows = Array.Empty<DailyQuestRow>();
    /// <summary>The completion panel.</summary>
    public CanvasGroup? Transparent;
    public CanvasGroup? VideoRewardButton;
    public CanvasGroup? ClaimButton;
    public UiButton? VideoReward;
    /// <summary>The panel's picture, title and amounts.</summary>
    public UiImage? PanelIcon;
    public BlockTile? PanelBlock;
    public UiText? PanelDescription;
    public UiText? PanelReward;
    public UiText? PanelVideoReward;
    public DailyQuestData? CurrentQuestData;
    /// <summary>The first row the completion check looks at.</summary>
    public int CountState = 1;

    private readonly Action<bool> _videoDone;
    private readonly Action _afterClaim;
    private readonly Action _listReplaced;
    private Routine? _check;
    private DailyQuestManager? _quests;
    private RewardOffers? _offers;
    private DailyQuestData? _panelQuest;

    public DailyGoalPopup()
    {
        _videoDone = OnMultipleVideoDone;
        _afterClaim = AfterClaim;
        _listReplaced = OnRefreshDailyGoal;
    }

    private DailyQuestManager Quests => _quests ??= Scene.Service<DailyQuestManager>();
    private ScreenStack Manager => Scene.Service<ScreenStack>();
    private GameBarController? Bar => Manager.GameBarController;

    protected override void Awake()
    {
        Quests.ListReplaced += _listReplaced;
        _offers = Scene.Service<RewardOffers>();
    }

    protected override void OnDestroy()
    {
        if (_quests != null) _quests.ListReplaced -= _listReplaced;
    }

    /// <summary>True while the completion panel is up and takes the popup's touches.</summary>
    public bool IsPanelOpen => Transparent is { BlocksRaycasts: true };

    public override void OnEnter(bool isAnim)
    {
        Scene.Service<TrackingManager>().TrackEvent("dailyQuestShow");
        CountState = 1;
        foreach (var group in new[] { Transparent, VideoRewardButton, ClaimButton })
        {
            if (group == null) continue;
            Scene.Tweens.Kill(group);
            group.Alpha = 0f;
        }
        SetPanelTouchable(false);
        RefreshUI();
        base.OnEnter(isAnim);
        if (Quests.SomethingToReceive()) Bar?.HideDiamondShopPlusPanel();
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
        if (VideoReward != null && Canvas.Enabled)
        {
            bool ready = _offers?.IsReady(AdsPlacements.MultiDailyQuestReward) ?? false;
            if (VideoReward.Interactable != ready) VideoReward.Interactable = ready;
        }
    }

    /// <summary>Shows every row, then starts the completion check.</summary>
    /// <summary>The quest icons take their skin colours by quest, so they are set again after the painter.</summary>
    public override void UpdateTheme()
    {
        foreach (var row in QuestRows) row.PaintIcon();
        if (PanelIcon != null && _panelQuest != null) PanelIcon.Color = SkinPainter.InSkin(_panelQuest.IconColour, SkinPainter.Current(Scene)).WithAlpha(PanelIcon.Color.A);
    }

    public void RefreshUI()
    {
        var list = Quests.DailyQuests;
        for (int i = 0; i < QuestRows.Length && i < list.Count; i++) QuestRows[i].UpdateDisplay(list[i]);
        if (_check != null) Scene.Routines.Stop(_check);
        _check = Scene.Routines.Start(this, CompletionCheck());
    }

    private IEnumerator CompletionCheck()
    {
        int rows = Math.Min(QuestRows.Length, Quests.DailyQuests.Count);
        for (int i = CountState; i < rows; i++)
        {
            var row = QuestRows[i];
            if (row.UpdateProgress()) yield return new WaitForSecondsRealtime(0.7f);
            if (row.Data is { IsReceived: false, IsComplete: true } d)
            {
                row.DoAnimComplete();
                yield return new WaitForSecondsRealtime(0.8f);
                ShowQuestCompletePanel(d);
                _check = null;
                yield break;
            }
        }
        if (rows > 0)
        {
            var all = QuestRows[0];
            if (all.UpdateProgress()) yield return new WaitForSecondsRealtime(0.7f);
            if (all.Data is { IsReceived: false, IsComplete: true } d)
            {
                all.DoAnimComplete();
                yield return new WaitForSecondsRealtime(0.8f);
                ShowQuestCompletePanel(d);
                Scene.Service<TrackingManager>().TrackEvent("dailyQuestCompleteAll");
            }
        }
        _check = null;
    }

    /// <summary>The panel for a complete quest: it fades in, then its two claims; the reward's gems show without flying.</summary>
    public void ShowQuestCompletePanel(DailyQuestData d)
    {
        CurrentQuestData = d;
        SetPanelTouchable(true);
        ShowPanelContent(d);
        Transparent?.DoFade(1f, 0.3f).SetUpdate(true);
        VideoRewardButton?.DoFade(1f, 0.3f).SetDelay(0.3f).SetUpdate(true);
        ClaimButton?.DoFade(1f, 0.3f).SetDelay(1.0f).SetUpdate(true);
        Bar?.Counter.IncreaseDiamondStepOne(d.Reward, true);
    }

    private void ShowPanelContent(DailyQuestData d)
    {
        bool reach = d.Type == QuestType.ReachY;
        PanelIcon?.Node.SetActive(!reach);
        PanelBlock?.Node.SetActive(reach);
        if (reach) PanelBlock?.UpdateBlockTile(Quests.UpdateReachYTarget() - 1);
        else if (PanelIcon != null)
        {
            PanelIcon.Shape = d.Icon;
            PanelIcon.Color = SkinPainter.InSkin(d.IconColour, SkinPainter.Current(Scene));
            _panelQuest = d;
        }
        int row = GetQuestIndex(d);
        if (PanelDescription != null)
            PanelDescription.Text = row >= 0 && QuestRows[row].DescriptionText is { } text ? text.Text : d.Description;
        if (PanelReward != null) PanelReward.Text = "+" + d.Reward.ToString(CultureInfo.InvariantCulture);
        if (PanelVideoReward != null) PanelVideoReward.Text = "CLAIM ×3: " + (d.Reward * PriceList.QuestVideoMultiplier).ToString(CultureInfo.InvariantCulture);
    }

    public void HideQuestCompletePanel()
    {
        Transparent?.DoFade(0f, 0.3f).SetDelay(0.3f).SetUpdate(true);
        if (!Quests.SomethingToReceive()) Bar?.ShowDiamondShopPlusPanel();
    }

    /// <summary>Claims the panel's reward at face value, with fewer gems and no grant sound.</summary>
    public void OnClaimClicked()
    {
        var d = CurrentQuestData;
        if (d == null || !IsPanelOpen) return;
        int i = GetQuestIndex(d);
        if (i != -1) Scene.Service<TrackingManager>().TrackEvent("ua_daily_quest_claim_quest" + i.ToString(CultureInfo.InvariantCulture));
        SetPanelTouchable(false);
        VideoRewardButton?.DoFade(0f, 0.1f).SetUpdate(true);
        ClaimButton?.DoFade(0f, 0.1f).SetUpdate(true);
        Quests.ClaimReward(d.Type, 1, GrantLook.SmallFan, playSound: false);
        Scene.Tweens.DelayedCall(AfterClaimDelay, _afterClaim, realTime: true).SetTarget(this);
    }

    /// <summary>Claims three times the reward for a rewarded video; without the reward the panel stays.</summary>
    public void OnMultipleClicked()
    {
        if (CurrentQuestData == null || !IsPanelOpen) return;
        Scene.Service<RewardOffers>().Request(AdsPlacements.MultiDailyQuestReward, _videoDone);
    }

    private void OnMultipleVideoDone(bool rewarded)
    {
        var d = CurrentQuestData;
        if (!rewarded || d == null || !IsPanelOpen) return;
        int i = GetQuestIndex(d);
        if (i != -1) Scene.Service<TrackingManager>().TrackEvent("ua_daily_quest_claimx3_quest" + i.ToString(CultureInfo.InvariantCulture));
        SetPanelTouchable(false);
        Quests.ClaimReward(d.Type, PriceList.QuestVideoMultiplier);
        if (VideoRewardButton != null) { Scene.Tweens.Complete(VideoRewardButton); VideoRewardButton.DoFade(0f, 0.1f).SetUpdate(true); }
        if (ClaimButton != null) { Scene.Tweens.Complete(ClaimButton); ClaimButton.DoFade(0f, 0.1f).SetUpdate(true); }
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
        for (int i = 0; i < QuestRows.Length; i++) if (QuestRows[i].Data?.Type == d.Type) return i;
        return -1;
    }

    /// <summary>A new list: every row forgets what it showed.</summary>
    public void OnRefreshDailyGoal()
    {
        foreach (var row in QuestRows) row.OnRefreshDailyGoal();
    }

    private void SetPanelTouchable(bool on)
    {
        if (Transparent == null) return;
        Transparent.BlocksRaycasts = on;
        Transparent.Interactable = on;
    }
}
