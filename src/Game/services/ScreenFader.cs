using System.Collections;
using Quor.Platform;

namespace Quor.Services;

/// <summary>
/// Fades a full-screen image from its authored colour to clear when the scene starts, and to black
/// before leaving for another scene. The component sits on an object other than the image's, so that
/// hiding the image never ends a fade that is still running.
/// </summary>
public sealed class ScreenFader : Behaviour
{
    private static readonly Color ClearBlack = new(0, 0, 0, 0);
    private static readonly Color OpaqueBlack = new(0, 0, 0, 1);

    public Image? FadeImage;
    /// <summary>Seconds one fade lasts (larger is slower).</summary>
    public float fadeSpeed = 1.5f;
    [RuntimeOnly] public bool sceneStarted;
    [RuntimeOnly] public string loadLevelName = "";

    protected override void OnStart() => StartSequence(Fade(ClearBlack));

    /// <summary>Fades to black, then loads <paramref name="sceneName"/> (the loader refuses a name no scene has).</summary>
    public void EndScene(string sceneName)
    {
        FadeImage?.SceneObject.SetActive(true);
        loadLevelName = sceneName;
        StartSequence(Fade(OpaqueBlack));
    }

    /// <summary>
    /// Moves the image's colour towards <paramref name="targetColor"/> over <see cref="fadeSpeed"/>
    /// seconds, then either finishes the opening (hides the image) or loads the scene asked for.
    /// Real frame time drives it, so that a fade asked for while the game is paused still ends.
    /// </summary>
    public IEnumerator Fade(Color targetColor)
    {
        var from = FadeImage?.color ?? targetColor;
        float t = 0f;
        float seconds = ReducedMotion.On ? fadeSpeed * ReducedMotion.TweenShare : fadeSpeed;
        if (FadeImage != null) FadeImage.color = from;
        yield return null;
        while (true)
        {
            t += seconds > 0f ? Time.UnscaledDelta / seconds : 1f;
            if (t >= 1f) break;
            if (FadeImage != null) FadeImage.color = Color.Lerp(from, targetColor, t);
            yield return null;
        }
        if (sceneStarted) Scenes.Load(loadLevelName);
        else
        {
            FadeImage?.SceneObject.SetActive(false);
            sceneStarted = true;
        }
    }
}
