using System.Collections;
using System.Globalization;
using Quor.Platform;
using Quor.Services;

namespace Quor.Menu;

/// <summary>
/// The shop's video button: it can be used once per five minutes after the last video, and until then
/// waits with a countdown. There is no video service, so a press says no video can be watched and pays nothing.
/// </summary>
public sealed class VideoTimer : Behaviour
{
    public const double SHOW_VIDEO_MINUTES_INTERVAL = 5.0;
    private const string VideoTimeFormat = "MM/dd/yyyy HH:mm:ss";
    private static readonly Wait OneSecond = new(1f);

    private CharacterManager? owner;

    // The button and its countdown are the menu's, on the CharacterManager beside it.
    private CharacterManager? Menu => owner ??= SceneObject.Get<CharacterManager>();
    private Button? showVideoBtn => Menu?.showVideoBtn;
    private Label? leftTimeText => Menu?.leftTimeText;
    /// <summary>Says that no video can be watched (there is no video service).</summary>
    public MenuNotice? noVideoNotice;

    protected override void OnStart() => _refreshTime();

    public void _refreshTime()
    {
        var stored = Prefs.GetString(SaveKeys.LastShowVideo, SaveKeys.DefaultLastShowVideo);
        if (!DateTime.TryParseExact(stored, VideoTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var last))
        {
            Log.Warning($"The stored time of the last video \"{stored}\" is not a date; the video button waits for nothing.");
            last = DateTime.MinValue;
        }
        double interval = SHOW_VIDEO_MINUTES_INTERVAL * 60.0;
        double elapsed = (SystemInfo.Now - last).TotalSeconds;
        if (elapsed - interval > 0)
        {
            if (showVideoBtn != null) showVideoBtn.interactable = true;
            return;
        }
        if (showVideoBtn != null) showVideoBtn.interactable = false;
        leftTimeText?.SceneObject.SetActive(true);
        // A time in the future (the clock was set back) never makes the wait longer than the interval.
        StartSequence(_countdown(Math.Min(interval - elapsed, interval)));
    }

    /// <summary>Shows the time left as "mm:ss" once a second, then lets the button be used.</summary>
    public IEnumerator _countdown(double seconds)
    {
        while (seconds > 0)
        {
            var left = TimeSpan.FromSeconds(seconds);
            var text = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", left.Minutes, left.Seconds);
            seconds -= 1;
            if (leftTimeText != null) leftTimeText.text = text;
            yield return OneSecond;
        }
        if (showVideoBtn != null) showVideoBtn.interactable = true;
        leftTimeText?.SceneObject.SetActive(false);
    }

    public void WatchVideo()
    {
        AdsManager4Video.instance?.ShowVideoAd(null);
        noVideoNotice?.Show();
    }
}
