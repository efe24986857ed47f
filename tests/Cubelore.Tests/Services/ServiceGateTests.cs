/*
 * Checks that ServiceGate runs one availability check for many callers and holds their callbacks
 * until it succeeds, and that the anonymous id stays stable. The gate's check is replaced by a
 * list that captures each completion delegate, so a test decides when a check ends and with which
 * status. The id test starts whole games over shared or separate preference stores.
 */
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Tests.Services;

public class ServiceGateTests
{
    private readonly MemoryLog _log = new();
    /// <summary>
    /// Holds one completion delegate per started check, so its count is the number of checks.
    /// Invoking an entry with a status ends that check.
    /// </summary>
    private readonly List<Action<string>> _checks = new();

    private ServiceGate Gate() => new(_log, done => _checks.Add(done));

    [Fact]
    public void Callbacks_before_the_check_ends_share_one_check_and_run_in_call_order_then_later_ones_run_at_once()
    {
        var gate = Gate();
        var ran = new List<int>();
        gate.CheckAndTryInit(() => ran.Add(1));
        gate.CheckAndTryInit(() => ran.Add(2));
        gate.CheckAndTryInit(() => ran.Add(3));
        Assert.Single(_checks);
        Assert.True(gate.IsInitializing);
        // Callbacks must wait while the check is open, even though the calls that registered them
        // have already returned.
        Assert.Empty(ran);

        _checks[0](ServiceGate.Available);
        Assert.Equal(new[] { 1, 2, 3 }, ran);
        Assert.True(gate.HasInstance);
        Assert.False(gate.IsInitializing);

        gate.CheckAndTryInit(() => ran.Add(4));
        Assert.Equal(new[] { 1, 2, 3, 4 }, ran); // before CheckAndTryInit returned
        Assert.Single(_checks);
    }

    [Fact]
    public void A_failed_check_keeps_its_callbacks_for_the_next_successful_one()
    {
        var gate = Gate();
        var ran = new List<int>();
        gate.CheckAndTryInit(() => ran.Add(1));
        _checks[0]("missing");
        Assert.False(gate.HasInstance);
        Assert.Contains("missing", Assert.Single(_log.Lines).Message);

        // The failure ended the first check, so this call starts a second one. When it succeeds,
        // callback 1 from the failed round runs before callback 2.
        gate.CheckAndTryInit(() => ran.Add(2));
        Assert.Equal(2, _checks.Count);
        _checks[1](ServiceGate.Available);
        Assert.Equal(new[] { 1, 2 }, ran);
    }

    [Fact]
    public void The_anonymous_id_is_made_once_stored_and_kept_and_never_logged()
    {
        var store = new MemoryPreferenceStore();
        var first = TestGame.Start(prefs: Tutorial(store));
        string id = first.Scene.Service<AnonymousId>().UserId;
        // The id is 32 lowercase hex digits without dashes. The same store gives it back at the
        // next start, while a game with its own store gets a different one.
        Assert.Matches("^[0-9a-f]{32}$", id);
        var again = TestGame.Start(prefs: store);
        Assert.Equal(id, again.Scene.Service<AnonymousId>().UserId);
        Assert.NotEqual(id, TestGame.Start().Scene.Service<AnonymousId>().UserId);
        Assert.DoesNotContain(first.Log.Lines.Concat(again.Log.Lines), l => l.Message.Contains(id, StringComparison.Ordinal));
    }

    private static MemoryPreferenceStore Tutorial(MemoryPreferenceStore store)
    {
        store.SetInt("finishTutorial", 1);
        return store;
    }
}
