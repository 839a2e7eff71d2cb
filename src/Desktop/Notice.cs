using System.Diagnostics;
using Quor.Platform;
using Raylib_cs;
using Color = Quor.Platform.Color;

namespace Quor.Desktop;

/// <summary>
/// The desktop's own notice: the game asks the host to show one with HostActivity.Call("Show", code),
/// and a short message floats over the interface for a moment.
/// </summary>
internal sealed class Notice
{
    public const float Duration = 2.5f;
    /// <summary>How long a text from the platform stays (a second copy, a save that failed): long enough to read at a glance.</summary>
    public const float TextDuration = 6f;
    private const float Fade = 0.3f;
    private const float LineSpacing = 1.2f;

    private static readonly Color Panel = new(0.08f, 0.06f, 0.1f, 0.88f);
    private static readonly Color Ink = new(1f, 0.96f, 0.88f);

    // The notice keeps its own time: a notice may come while the window is still opening, before raylib's clock runs.
    private readonly long made = Stopwatch.GetTimestamp();
    private string text = "";
    private double shownAt = double.NegativeInfinity;
    private float duration = Duration;

    // The notices as keys of the localisation table: which character the mode refused, and why.
    private const string SpeedUpRefused = "疾风一步两格，只能玩无尽模式。";
    private const string ExtraLifeRefused = "强心的五条命只在爬塔模式里有用。";
    private const string OtherNotice = "提示 {0}";

    /// <summary>Every character a notice can show, so that the font loads them.</summary>
    public static readonly string AllTexts = SpeedUpRefused + ExtraLifeRefused + OtherNotice;

    /// <summary>The message of a notice code in the current language: 1 refuses SPEED_UP, 2 INCREASE_LIFE.</summary>
    public static string TextFor(int code) => code switch
    {
        1 => Config.GetLocalize(SpeedUpRefused),
        2 => Config.GetLocalize(ExtraLifeRefused),
        _ => Config.Format(OtherNotice, code),
    };

    public string Text => IsShowing ? text : "";
    public bool IsShowing => Now - shownAt < duration;

    /// <summary>The bridge's handler: "Show" raises a notice; other calls are only logged.</summary>
    public void Handle(string operation, int argument)
    {
        if (operation == "Show") Show(TextFor(argument));
        else Log.Info($"Host call {operation}({argument}) has no desktop action.");
    }

    public void Show(string message, float seconds = Duration)
    {
        Log.Info($"Notice on screen: {message}");
        text = message;
        duration = seconds;
        shownAt = Now;
    }

    /// <summary>The bridge's handler for the platform's own texts, shown in the player's language.</summary>
    /// <remarks>A detail (a file's path) goes on a line of its own, where it is easy to read and copy.</remarks>
    public void ShowText(string message, string? detail) =>
        Show(detail == null ? Config.GetLocalize(message) : Config.Format(message, "\n" + detail), TextDuration);

    private double Now => Stopwatch.GetElapsedTime(made).TotalSeconds;

    public void Hide() => shownAt = double.NegativeInfinity;

    public void Draw(TextPainter painter)
    {
        double age = Now - shownAt;
        if (age >= duration) return;
        float alpha = (float)Math.Clamp(Math.Min(age, duration - age) / Fade, 0.0, 1.0);
        float scale = Screen.Height / 720f;
        float size = 30f * scale;
        // As wide as the text, up to nearly the window's width; a longer text is broken into lines.
        float margin = 56f * scale;
        float width = MathF.Min(WidestLine(painter, text, size) + margin, Screen.Width * 0.94f);
        int lines = painter.LineCount(text, size, width - margin);
        float height = size + (lines - 1) * size * LineSpacing + 36f * scale;
        var box = new UiBox((Screen.Width - width) * 0.5f, Screen.Height * 0.22f, width, height);
        Raylib.DrawRectangleRounded(box.ToRaylib(), lines > 1 ? 0.3f : 0.5f, 0, Panel.WithAlpha(Panel.A * alpha).ToRaylib());
        var inside = new UiBox(box.X + margin * 0.5f, box.Y, width - margin, height);
        painter.Draw(text, inside, size, TextAlign.Center, true, LineSpacing, Ink.WithAlpha(alpha), Color.Clear);
        Rlgl.DrawRenderBatchActive();
    }

    private static float WidestLine(TextPainter painter, string text, float size)
    {
        float widest = 0f;
        for (int start = 0; start <= text.Length;)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            widest = MathF.Max(widest, TextLayout.Measure(text, start, end, painter.Font.Advance));
            start = end + 1;
        }
        return widest * size / painter.Font.BaseSize;
    }
}
