using Quor.Platform;

namespace Quor.Menu;

/// <summary>The way out of the menu: Escape (or the power button) asks first, and only "Quit" leaves, with the saves written.</summary>
public sealed class MenuQuit : Behaviour
{
    public PanelSwitch? panels;
    /// <summary>The "quit the game?" dialog.</summary>
    public SceneObject? quitDialog;

    public void AskQuit() => panels?.Open(quitDialog);

    public void CancelQuit() => panels?.Close(quitDialog);

    public void QuitGame()
    {
        Prefs.Flush();
        Application.Quit();
    }
}
