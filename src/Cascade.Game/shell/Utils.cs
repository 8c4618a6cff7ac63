using Cascade.Engine;

namespace Cascade.Game;

/// <summary>Screen helpers of the kit: canvas groups on and off, and coin amounts as text.</summary>
public static class Utils
{
    public static void EnableCG(CanvasGroup? cg)
    {
        if (cg == null) return;
        cg.Alpha = 1f;
        cg.Interactable = true;
        cg.BlocksPointer = true;
    }

    public static void DisableCG(CanvasGroup? cg)
    {
        if (cg == null) return;
        cg.Alpha = 0f;
        cg.Interactable = false;
        cg.BlocksPointer = false;
    }

    /// <summary>Shows <paramref name="toShow"/> and hides every other group; with none, hides them all.</summary>
    public static void HideAllCGs(CanvasGroup?[] cgs, CanvasGroup? toShow)
    {
        foreach (var cg in cgs)
        {
            if (toShow != null && cg == toShow) EnableCG(cg);
            else DisableCG(cg);
        }
    }

    /// <summary>850 → "850"; 12345 → "12 345"; 1005 → "1 005"; above 999999 → "".</summary>
    public static string FormatAmountString(int amount)
    {
        if (amount <= 999) return amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (amount > 999999) return "";
        return (amount / 1000).ToString(System.Globalization.CultureInfo.InvariantCulture) + " "
               + (amount % 1000).ToString("000", System.Globalization.CultureInfo.InvariantCulture);
    }
}
