using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The host's ports as the screens use them: the address opener, the haptics, the application's
/// settings and facts. The host (and a test) may replace a port after the game has started, so each is
/// read as it is used, from this one place, rather than kept by the screens. One per game, a scene service.
/// </summary>
public sealed class HostPorts
{
    private readonly Scene _scene;

    public HostPorts(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        _scene = scene;
    }

    /// <summary>Opens the address in the host's browser or mail program; nothing on a host that has none.</summary>
    public void Open(string address) => _scene.GetService<IUrlOpener>()?.Open(address);

    /// <summary>The host's haptics, or null on a host without them.</summary>
    public IHaptics? Haptics => _scene.GetService<IHaptics>();

    public AppSettings Settings => _scene.Service<AppSettings>();

    /// <summary>The host's facts when it set them, else this process's with the install's anonymous id.</summary>
    public AppFacts Facts =>
        _scene.GetService<AppFacts>() ?? AppFacts.FromProcess() with { UserId = _scene.GetService<AnonymousId>()?.UserId ?? "" };

    /// <summary>Opens the feedback mail with the application's facts.</summary>
    public void SendFeedbackMail() => Open(FeedbackMail.Address(Facts, Settings.SupportMailAddress));
}
