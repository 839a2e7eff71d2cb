using Quor.Modes;
using Quor.Platform;
using Quor.Services;
using static Quor.Services.RosterEntry;

namespace Quor.Menu;

/// <summary>
/// The menu's four ways in: the three modes and the daily run. A mode refuses the characters it has no use for, and the host shows
/// why ("Show" 1: the two-cell steps of SPEED_UP; 2: the five lives of INCREASE_LIFE). A mode that is
/// not in this build is refused with a notice of its own.
/// </summary>
public sealed class MenuSelector : Behaviour
{
    public CharacterManager? cm;
    /// <summary>Says that the mode is not open yet.</summary>
    public MenuNotice? modeClosed;

    protected override void OnStart() => cm?.SelectCharacterType(CharacterManager.GetSelectedCharacterType());

    /// <summary>The endless run, "Game1"; it refuses INCREASE_LIFE.</summary>
    public void Endless() => Enter("Game1", false, CharacterType.INCREASE_LIFE);

    /// <summary>The daily run: the endless run on the board of the day; like the endless run it refuses INCREASE_LIFE.</summary>
    public void Daily() => Enter("Game1", true, CharacterType.INCREASE_LIFE);

    /// <summary>The chapters, "Game2"; they refuse SPEED_UP and INCREASE_LIFE.</summary>
    public void Chapter1() => Enter("Game2", false, CharacterType.SPEED_UP, CharacterType.INCREASE_LIFE);

    /// <summary>The floors, "Game3"; they refuse SPEED_UP.</summary>
    public void Chapter2() => Enter("Game3", false, CharacterType.SPEED_UP);

    /// <summary>The host's notice code for a refused character: 1 for SPEED_UP, 2 for INCREASE_LIFE.</summary>
    public static int RefusalCode(CharacterType perk) => perk == CharacterType.SPEED_UP ? 1 : 2;

    private void Enter(string scene, bool daily, params CharacterType[] refused)
    {
        if (CharacterManager.seting) return;
        foreach (var perk in refused)
        {
            if (!CharacterManager.SelectedHas(perk)) continue;
            HostActivity.Call("Show", RefusalCode(perk));
            AudioManager.PlayEffect("SoundFXs/error");
            return;
        }
        if (!Scenes.IsRegistered(scene))
        {
            Log.Info($"The mode \"{scene}\" is not in this build yet; the menu stays.");
            modeClosed?.Show();
            AudioManager.PlayEffect("SoundFXs/error");
            return;
        }
        if (GameManager.instance != null) GameManager.instance.dailyRun = daily;
        AudioManager.instance?.PlayBtnClick();
        Scenes.Load(scene);
    }
}
