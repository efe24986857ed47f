/*
 * Checks that composing a game registers its services once, that looking them up has no side
 * effects, and that two games running side by side do not share mutable ones. ServicesOf reads a
 * fixed list of services from a scene, and the first test compares those lists within one game and
 * across two. The second test uses a bare scene, where a lookup has to fail.
 */
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Screens;
using Cubelore.Services;

namespace Cubelore.Tests.Services;

public class GameServicesTests
{
    /// <summary>
    /// The order is fixed so that the same index means the same service in two scenes, which the
    /// pairwise comparison relies on.
    /// </summary>
    private static object[] ServicesOf(Scene scene) =>
    [
        scene.Service<GameManager>(), scene.Service<ShootManager>(), scene.Service<SkinManager>(),
        scene.Service<ObjectPool>(), scene.Service<ScreenStack>(), scene.Service<GemEffectManager>(),
        scene.Service<AdsManager>(), scene.Service<AudioSystem>(), scene.Service<VibrateManager>(),
        scene.Service<RewardAvailability>(), scene.Service<BackKey>(), scene.Service<NotificationManager>(),
        scene.Service<GameData>(), scene.Service<Wallet>(), scene.Service<PauseControl>(),
        scene.Service<TrackingManager>(), scene.Service<GameEventLog>(), scene.Service<RemoteConfig>(),
        scene.Service<AppSettings>(),
    ];

    [Fact]
    public void Each_service_is_built_once_when_the_game_is_composed_and_two_games_share_none()
    {
        var a = TestGame.Start(seed: 1);
        var b = TestGame.Start(seed: 2);
        // Counted before the first lookup, so that a service built lazily by ServicesOf would
        // raise the later count.
        int nodesBefore = a.Scene.Roots.Count(n => n.Name is "sfx" or "AdsManager");
        var servicesA = ServicesOf(a.Scene);
        var servicesB = ServicesOf(b.Scene);

        // looking services up creates nothing
        Assert.Equal(2, nodesBefore);
        Assert.Equal(nodesBefore, a.Scene.Roots.Count(n => n.Name is "sfx" or "AdsManager"));
        Assert.Equal(servicesA, ServicesOf(a.Scene));
        for (int i = 0; i < servicesA.Length; i++)
        {
            if (servicesA[i] is AppSettings) continue; // the immutable defaults are shared safely
            Assert.NotSame(servicesA[i], servicesB[i]);
            if (servicesA[i] is Component c) Assert.Same(a.Scene, c.Scene);
        }
    }

    [Fact]
    public void A_service_the_game_was_not_built_with_is_an_exception_that_names_it()
    {
        var scene = new Scene(new Random(1));
        var error = Assert.Throws<InvalidOperationException>(() => scene.Service<GameManager>());
        Assert.Contains(nameof(GameManager), error.Message);
        // The failed lookup must not leave a half-built node behind in the scene.
        Assert.Empty(scene.Roots);
    }
}
