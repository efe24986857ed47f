using Cubelore.Engine;
using Cubelore.Progress;

namespace Cubelore.Screens;

/// <summary>Hands the daily quests the real time of each frame, so their day check runs while the game runs.</summary>
internal sealed class DailyQuestClock : Component, IUpdate
{
    private readonly DailyQuestManager _quests;

    public DailyQuestClock(DailyQuestManager quests)
    {
        ArgumentNullException.ThrowIfNull(quests);
        _quests = quests;
    }

    public void Update() => _quests.Tick(Scene.Clock.UnscaledDeltaTime);
}

/// <summary>On the top bar: starts the spin allowance and, while no spin is left, runs its countdown every frame.</summary>
internal sealed class SpinCountdown : Component, IUpdate
{
    private readonly SpinWheelSchedule _schedule;
    private bool _started;
    private bool _wasOut;

    public SpinCountdown(SpinWheelSchedule schedule)
    {
        ArgumentNullException.ThrowIfNull(schedule);
        _schedule = schedule;
    }

    protected override void Start()
    {
        _schedule.Start();
        _started = true;
    }

    public void Update()
    {
        if (!_started) return;
        bool isOut = !_schedule.CanSpin;
        if (isOut) _schedule.Update();
        // the day of the spent spins is over: its count goes
        else if (_wasOut) _schedule.UpdateTimeToNextSpin();
        _wasOut = isOut;
    }
}
