namespace Cubelore.Engine;

/// <summary>
/// A gamepad's buttons by the names of the common layout: the four face buttons (A at the bottom), the
/// shoulders (LB, RB) and triggers (LT, RT), Back and Start, the sticks pressed in (LS, RS) and the
/// d-pad. These names are the ones the player's pad buttons are stored under.
/// </summary>
public enum PadButton { A, B, X, Y, LB, RB, LT, RT, Back, Start, LS, RS, Up, Down, Left, Right }
