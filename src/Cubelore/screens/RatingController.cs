using Cubelore.Progress;

namespace Cubelore.Screens;

/// <summary>
/// Sends the player to the store to rate the game. Once that has happened the preference "rate" holds 1
/// and the rating prompt never comes again. One per game, a scene service.
/// </summary>
public sealed class RatingController
{
    private readonly GameData _data;
    private readonly HostPorts _ports;

    public RatingController(GameData data, HostPorts ports)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(ports);
        (_data, _ports) = (data, ports);
    }

    /// <summary>Opens the game's page and, the first time, remembers that the player has rated.</summary>
    public void Rate()
    {
        bool ratedBefore = IsRated;
        RedirectRate();
        if (!ratedBefore) _data.Rate();
    }

    /// <summary>True once the player has been sent to the store's rating page.</summary>
    public bool IsRated => _data.IsRated();

    /// <summary>Opens the store's app-details page of this application.</summary>
    public void RedirectRate() => _ports.Open(_ports.Settings.GamePage);
}
