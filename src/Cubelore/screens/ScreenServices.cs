using Cubelore.Ads;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The services every screen uses, built once with the screen stack and handed to each screen as it
/// joins: the sounds, the ads (an interstitial after a screen), the host's ports (links out, haptics),
/// the skins (the colours of the skin in use) and the player's motion settings (absent in a game built
/// without them: screens then slide at full length).
/// </summary>
public sealed record ScreenServices(AudioSystem Audio, AdsManager Ads, HostPorts Host, SkinManager Skins, MotionSettings? Motion);
