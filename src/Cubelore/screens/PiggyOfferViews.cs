using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>The parts of the in-game piggy-bank offer, made once by the builder and handed over with <see cref="PiggyBankOffer.Attach"/>.</summary>
public sealed class PiggyOfferViews
{
    /// <summary>The piggy-bank button beside the board.</summary>
    public required ButtonPiggyBank PiggyButton { get; init; }
    /// <summary>The piggy-bank icon the diamonds fly into, and the point inside it they aim at.</summary>
    public required RectTransform PiggyIcon { get; init; }
    public required RectTransform Target { get; init; }
    /// <summary>The offer panel and its group; the offer is open while the group catches touches.</summary>
    public required RectTransform OfferPanel { get; init; }
    public required CanvasGroup OfferGroup { get; init; }
    public required UiText PrizeText { get; init; }
    public required UiText CountDownText { get; init; }
    /// <summary>The gem that flies from the board to the piggy bank.</summary>
    public required RectTransform FlyingGem { get; init; }
    /// <summary>The diamond picture that drops into the piggy bank (pooled).</summary>
    public required Prefab DiamondPrefab { get; init; }
}
