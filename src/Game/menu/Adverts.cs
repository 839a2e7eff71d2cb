using Quor.Platform;

namespace Quor.Menu;

/// <summary>
/// Stands ready for an interstitial advert service. None is connected, so it only keeps its flag: no
/// advert is ever requested or shown.
/// </summary>
public sealed class AdsManager : Behaviour
{
    private static AdsManager? current;

    public static AdsManager? instance => SceneSingleton.Live(current);

    /// <summary>No advert service is connected, so there is no unit to ask for.</summary>
    public const string adUnitId = "";
    public const float ADS_INTERVAL_SECONDS = 15f;

    [RuntimeOnly] public bool needLoad = true;
    [RuntimeOnly] public float lastShowTime;

    protected override void OnCreate()
    {
        if (SceneSingleton.Claim(ref current, this)) SceneObject.SurviveSceneLoads();
    }

    protected override void OnStart() => LoadAds();

    public void LoadAds()
    {
        if (needLoad) needLoad = false;
    }

    public void RequestInterstitial() => needLoad = false;
}

/// <summary>
/// Stands ready for a reward-video service. None is connected: it says so, shows nothing, pays nothing
/// and never reports a video as shown.
/// </summary>
public sealed class AdsManager4Video : Behaviour
{
    private static AdsManager4Video? current;

    public static AdsManager4Video? instance => SceneSingleton.Live(current);

    public const int VIDEO_REWARD = 100;
    /// <summary>No advert service is connected, so there is no unit to ask for.</summary>
    public const string adUnitId = "";

    [RuntimeOnly] public bool needload = true;

    protected override void OnCreate()
    {
        if (SceneSingleton.Claim(ref current, this)) SceneObject.SurviveSceneLoads();
    }

    protected override void OnStart() => LoadVideoAd();

    public void LoadVideoAd() => Log.Info("load video ad..... No video advert service is connected, so nothing is loaded.");

    /// <summary>There is no video to show: the callback is not called and no reward is paid.</summary>
    public void ShowVideoAd(Action? showSuccessCallback)
    {
        LoadVideoAd();
        Log.Info("show video ad..... No video was shown: there is no video advert service.");
        needload = true;
    }
}
