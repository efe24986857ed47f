using System.Globalization;
using Cubelore.Engine;

namespace Cubelore.Progress;

/// <summary>
/// The piggy bank: a second store of diamonds, filled from the prizes of the diamonds collected on the
/// board, up to 2000. When it first holds 1500 it is ready and its moment is stamped; five days later
/// the next closing of the piggy-bank popup empties it. Everything is read from the store at each call.
/// </summary>
public static class PiggyBankController
{
    public const int MAX = 2000;
    public const int CAN_BUY = 1500;
    public const string KEY_CAN_BUY = "PiggyBankCanBuy";
    public const string PROGRESS = "PiggyBankProgress";
    public const int DAY_UNTIL_EMPTY_PIGGY_BANK = 5;

    private static IPreferenceStore Prefs(Scene scene) => scene.Service<IPreferenceStore>();

    public static int GetPiggybankProgress(Scene scene) => Prefs(scene).GetInt(PROGRESS, 0);

    /// <summary>Adds up to the capacity; the first time the amount reaches 1500 the moment is stamped.</summary>
    public static void IncreaseProgress(Scene scene, int amount)
    {
        var prefs = Prefs(scene);
        int amountNow = (int)Math.Min((long)GetPiggybankProgress(scene) + amount, MAX);
        prefs.SetInt(PROGRESS, amountNow);
        if (!prefs.HasKey(KEY_CAN_BUY) && amountNow >= CAN_BUY) TimeFromEventHelper.OnEventExecute(scene, KEY_CAN_BUY);
    }

    /// <summary>The moment the piggy bank became ready is stamped.</summary>
    public static bool IsStamped(Scene scene) => Prefs(scene).HasKey(KEY_CAN_BUY);

    /// <summary>
    /// An undone shot takes its prize back: the amount returns to what it was, and a ready moment the
    /// prize stamped goes with it.
    /// </summary>
    public static void TakeBack(Scene scene, int amount, bool wasStamped)
    {
        var prefs = Prefs(scene);
        prefs.SetInt(PROGRESS, Math.Clamp(amount, 0, MAX));
        if (!wasStamped) prefs.DeleteKey(KEY_CAN_BUY);
    }

    /// <summary>The piggy bank is ready (1500 or more).</summary>
    public static bool CanBuy(Scene scene) => GetPiggybankProgress(scene) >= CAN_BUY;

    public static bool IsFull(Scene scene) => GetPiggybankProgress(scene) == MAX;

    /// <summary>"amount/2000".</summary>
    public static string ProgressText(Scene scene) => ProgressText(GetPiggybankProgress(scene));

    public static string ProgressText(int amount) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", amount, MAX);

    /// <summary>The moment the ready window ends: five days after the stamp.</summary>
    public static DateTime WindowEnd(Scene scene) =>
        TimeFromEventHelper.TimeExecuteEvent(scene, KEY_CAN_BUY).AddDays(DAY_UNTIL_EMPTY_PIGGY_BANK);

    /// <summary>Empties the piggy bank and forgets its ready moment.</summary>
    public static void Reset(Scene scene)
    {
        var prefs = Prefs(scene);
        prefs.DeleteKey(KEY_CAN_BUY);
        prefs.DeleteKey(PROGRESS);
    }

    public static void OnExpired(Scene scene) => Reset(scene);
}
