using System.Globalization;
using Quor.Platform;

namespace Quor.Menu;

/// <summary>
/// A gold label that counts its way to a new amount instead of jumping there, so that a change reads at
/// a glance: up when the menu comes back from a run, down after a purchase. The count eases out, always
/// ends on the exact amount it was given, and once there costs nothing from frame to frame.
/// </summary>
public sealed class GoldCount : Behaviour
{
    /// <summary>Seconds one count takes, whatever the difference.</summary>
    public float countTime = 0.8f;

    private int from, to, shown;
    private float elapsed;
    private bool counting;

    /// <summary>Shows <paramref name="amount"/> at once (a count under way stops there).</summary>
    public void Show(int amount)
    {
        counting = false;
        from = to = amount;
        Write(amount);
    }

    /// <summary>Counts from what the label shows now to <paramref name="amount"/>, starting after <paramref name="wait"/> seconds.</summary>
    public void CountTo(int amount, float wait = 0f)
    {
        from = shown;
        to = amount;
        elapsed = -wait;
        counting = from != to;
        if (!counting) Write(amount);
    }

    /// <summary>A gold label shows <paramref name="amount"/>: counting to it if it counts, at once if it does not.</summary>
    public static void CountOn(Label? label, int amount)
    {
        if (label == null) return;
        if (label.SceneObject.TryGet<GoldCount>(out var count)) count.CountTo(amount);
        else label.text = amount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A gold label shows <paramref name="amount"/> at once, whether it counts or not.</summary>
    public static void ShowOn(Label? label, int amount)
    {
        if (label == null) return;
        if (label.SceneObject.TryGet<GoldCount>(out var count)) count.Show(amount);
        else label.text = amount.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnFrame()
    {
        if (!counting) return;
        // Real time: the menu's clock is never paused, but a count must end even if it were.
        elapsed += Time.UnscaledDelta;
        float progress = countTime > 0f ? Math.Clamp(elapsed / countTime, 0f, 1f) : 1f;
        if (progress >= 1f)
        {
            counting = false;
            Write(to);
            return;
        }
        float eased = 1f - (1f - progress) * (1f - progress) * (1f - progress);
        int amount = from + (int)Math.Round(((long)to - from) * (double)eased);
        if (amount != shown) Write(amount);
    }

    private void Write(int amount)
    {
        shown = amount;
        if (SceneObject.TryGet<Label>(out var label)) label.text = amount.ToString(CultureInfo.InvariantCulture);
    }
}
