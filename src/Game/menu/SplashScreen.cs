using Quor.Platform;
using Quor.Services;

namespace Quor.Menu;

/// <summary>
/// The opening splash: it waits <see cref="splashScreenTime"/> seconds, then leaves through the fader
/// for <see cref="levelToLoad"/>. The splash can be skipped by calling <see cref="SplashScreenDone"/> early.
/// </summary>
public sealed class SplashScreen : Behaviour
{
    public ScreenFader? screenFader;
    public string levelToLoad = "";
    public float splashScreenTime = 2f;

    private bool leaving;

    protected override void OnStart() => Invoke(nameof(SplashScreenDone), splashScreenTime);

    /// <summary>Starts the fade to the next scene; once only, whether the time ran out or the player skipped.</summary>
    [Delayed]
    public void SplashScreenDone()
    {
        if (leaving) return;
        leaving = true;
        CancelInvoke(nameof(SplashScreenDone));
        screenFader?.EndScene(levelToLoad);
    }
}
