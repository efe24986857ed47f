using Cubelore.Engine;

namespace Cubelore.Ads;

/// <summary>
/// The full-screen ad on screen as the keys and the pad work it, as they work a popup: its buttons
/// take the focus, Enter or A press the focused one and Escape or B back out (the ad's close button,
/// or "keep watching" when it asks whether to give a video's reward up).
/// </summary>
public interface IFullScreenAdKeys
{
    /// <summary>The root whose buttons take the focus while a full-screen ad shows; null when none shows.</summary>
    Node? FocusRoot { get; }

    /// <summary>The button the focus goes to when it has none (the close button once it shows), or null.</summary>
    UiButton? DefaultButton { get; }

    /// <summary>Backs out as the ad allows now: presses its close button, or answers "keep watching"; nothing before the close button shows.</summary>
    void Back();
}
