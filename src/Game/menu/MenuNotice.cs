using Quor.Platform;

namespace Quor.Menu;

/// <summary>A short message over the menu: shown on demand, it puts itself away after a few seconds.</summary>
public sealed class MenuNotice : Behaviour
{
    public float duration = 2.5f;

    public void Show()
    {
        SceneObject.SetActive(true);
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), duration);
    }

    [Delayed]
    public void Hide()
    {
        CancelInvoke(nameof(Hide));
        SceneObject.SetActive(false);
    }
}
