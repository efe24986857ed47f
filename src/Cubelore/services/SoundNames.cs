/*
 * Gives callers compile-time constants for clip names and gathers the same names in one immutable
 * array for code that must go through the whole set. The identifiers are for C# code only; the
 * string values are what has to match the clips. The array is listed by hand, so a new constant
 * must also be added to it, or code that walks the array will miss that sound.
 */
using System.Collections.Immutable;

namespace Cubelore.Services;

/// <summary>The names of the game's sound effects, exactly as their clips are named.</summary>
public static class SoundNames
{
    public const string AdBreak = "AdBreak";
    public const string BigBonus = "Big Bonus";
    /// <summary>
    /// The value is spelled differently from the identifier. Correcting the spelling here alone
    /// would change the name and break the match with the clip.
    /// </summary>
    public const string BoosterChosen = "Booster_Choosed";
    public const string BuyDiamond = "BuyDiamond";
    public const string Button2 = "Button2";
    public const string ButtonGameOver = "ButtonGameOver";
    public const string ClockEnd = "ClockEnd";
    public const string ConfettiCannons = "ConfettiCannons";
    public const string Diamond2 = "Diamond2";
    public const string DiamondAppear = "Diamond_Appear";
    public const string Ding1 = "Ding1";
    public const string Disappear = "Disappear";
    public const string DisappearInfinity = "DisappearINF";
    public const string Double = "Double";
    public const string Hammer = "Hammer";
    public const string MergeDiamond = "Merge_Diamond";
    public const string Mystery = "Mystery";
    public const string NotificationSound12 = "Notification Sound 12";
    public const string PopUpDouble = "PopUpDouble";
    public const string Put = "Put";
    public const string Score = "Score";
    public const string Select = "Select";
    public const string Shine = "Shine";
    public const string Shoot = "Shoot";
    /// <summary>
    /// The value has a space before the hyphen, here and in the next constant; both characters are
    /// part of the name.
    /// </summary>
    public const string Sound003 = "Sound -003";
    public const string Sound004 = "Sound -004";
    public const string Spanner = "Spanner";
    public const string Successful = "Successful";
    public const string TapToPlay = "TapToPlay";
    public const string AreaBlaster = "areablaster";
    /// <summary>
    /// The numbers run from 1 to 11 without zero padding, so a text sort puts "match_10" before
    /// "match_2". Keep numeric order by listing them, not by sorting.
    /// </summary>
    public const string Match1 = "match_1";
    public const string Match2 = "match_2";
    public const string Match3 = "match_3";
    public const string Match4 = "match_4";
    public const string Match5 = "match_5";
    public const string Match6 = "match_6";
    public const string Match7 = "match_7";
    public const string Match8 = "match_8";
    public const string Match9 = "match_9";
    public const string Match10 = "match_10";
    public const string Match11 = "match_11";
    public const string UiDecline = "ui_decline";
    public const string Warning2 = "warning2";

    /// <summary>Every effect name, in the order above.</summary>
    public static readonly ImmutableArray<string> All = ImmutableArray.Create(
        AdBreak, BigBonus, BoosterChosen, BuyDiamond, Button2, ButtonGameOver, ClockEnd, ConfettiCannons,
        Diamond2, DiamondAppear, Ding1, Disappear, DisappearInfinity, Double, Hammer, MergeDiamond, Mystery,
        NotificationSound12, PopUpDouble, Put, Score, Select, Shine, Shoot, Sound003, Sound004, Spanner,
        Successful, TapToPlay, AreaBlaster, Match1, Match2, Match3, Match4, Match5, Match6, Match7, Match8, Match9, Match10,
        Match11, UiDecline, Warning2);
}
