using System.Globalization;
using CharacterType = Quor.Services.RosterEntry.CharacterType;
using Quor.Platform;

namespace Quor.Services;

/// <summary>
/// What the player owns and has reached — gold, the two items, the characters owned and the one chosen,
/// the five best results of each leaderboard — read from and written to the preferences store, which
/// keeps the rolling backups. A change that belongs together (a purchase: the gold and what it bought;
/// a run: its best and its leaderboard entry) is written and then saved once, so no moment holds half
/// of it. Every save tells <see cref="Changed"/>, so that what shows the saves (the gold lines, the item
/// counts, the roster's marks, the scores) follows without being refreshed by hand.
/// </summary>
public static class PlayerSave
{
    /// <summary>Something the player owns or has reached was saved.</summary>
    public static event Action? Changed;

    /// <summary>Writes every change made since the last save, at once, and tells whoever shows the saves.</summary>
    public static void Save()
    {
        Prefs.Flush();
        Changed?.Invoke();
    }

    // ---- gold and purchases ---------------------------------------------------------------------

    public static int Gold => Prefs.GetInt(SaveKeys.Gold, 0);

    /// <summary>
    /// Writes what changed off the calling thread and tells whoever shows the saves: for gold picked up in
    /// play, which comes at every coin and must not make the board wait for the disk.
    /// </summary>
    public static void SaveInBackground()
    {
        Prefs.FlushInBackground();
        Changed?.Invoke();
    }

    public static void AddGold(int g)
    {
        Prefs.SetInt(SaveKeys.Gold, g + Gold);
        SaveInBackground();
    }

    /// <summary>Takes the whole amount if the ledger holds it; otherwise takes nothing.</summary>
    public static bool ConsumeGold(int g)
    {
        int a = Gold;
        if (a - g < 0) return false;
        Prefs.SetInt(SaveKeys.Gold, a - g);
        Save();
        return true;
    }

    /// <summary>
    /// A purchase: takes <paramref name="price"/> and stores <paramref name="value"/> under
    /// <paramref name="key"/> (the character owned, the item count raised) in one save. Without the
    /// whole price nothing changes.
    /// </summary>
    public static bool Buy(int price, string key, int value)
    {
        int a = Gold;
        if (price < 0 || a - price < 0) return false;
        Prefs.SetInt(SaveKeys.Gold, a - price);
        Prefs.SetInt(key, value);
        Save();
        return true;
    }

    /// <summary>How many of an item (<see cref="SaveKeys.SpeedUpItems"/>, <see cref="SaveKeys.InvincibleItems"/>) are held.</summary>
    public static int Items(string key) => Prefs.GetInt(key, 0);

    // ---- the roster -----------------------------------------------------------------------------

    /// <summary>RED is owned from the start; any other character once its ownership key holds 1.</summary>
    public static bool Owns(CharacterType type) => type == CharacterType.RED || Prefs.GetInt(SaveKeys.Owned(type), 0) == 1;

    /// <summary>The stored selection; an unknown name (a store edited by hand) falls back to RED with a warning.</summary>
    public static CharacterType SelectedCharacter
    {
        get
        {
            var name = Prefs.GetString(SaveKeys.CharacterType, SaveKeys.DefaultCharacterType);
            if (Enum.TryParse<CharacterType>(name, false, out var type) && Enum.IsDefined(type) && type.ToString() == name)
                return type;
            Log.Warning($"The stored character \"{name}\" is not a character of the roster; playing RED.");
            return CharacterType.RED;
        }
    }

    /// <summary>True when the selected character's name contains the perk's name.</summary>
    public static bool SelectedHas(CharacterType perk) =>
        SelectedCharacter.ToString().Contains(perk.ToString(), StringComparison.Ordinal);

    /// <summary>Stores the selection; returns whether it was another one before.</summary>
    public static bool Select(CharacterType type)
    {
        bool changed = Prefs.GetString(SaveKeys.CharacterType, SaveKeys.DefaultCharacterType) != type.ToString();
        Prefs.SetString(SaveKeys.CharacterType, type.ToString());
        Save();
        return changed;
    }

    // ---- the leaderboards -----------------------------------------------------------------------

    /// <summary>The leaderboards: one per mode, and the endless run's again at the relaxed pace.</summary>
    public enum Board { Chapter, Floors, Endless, Relaxed }

    /// <summary>The largest result a run can honestly reach (a million metres, levels or floors); anything above is a fault.</summary>
    public const int MaxResult = 1_000_000;

    /// <summary>A result worth keeping: something was reached, and no more than a run can reach.</summary>
    public static bool IsSaneResult(int result) => result is > 0 and <= MaxResult;

    public static string KeyOf(Board board) => board switch
    {
        Board.Chapter => SaveKeys.ChapterBoard,
        Board.Floors => SaveKeys.FloorsBoard,
        Board.Relaxed => SaveKeys.RelaxedBoard,
        _ => SaveKeys.EndlessBoard,
    };

    /// <summary>
    /// Enters a run's result on a board, in memory (the caller saves it with whatever else the run
    /// changed): a result above 0 enters when it beats the fifth entry, in place of
    /// <paramref name="replacing"/>, the same run's earlier entry, if it has one.
    /// </summary>
    public static void Enter(Board board, int num, int replacing = 0) => Enter(new int[5], KeyOf(board), num, replacing);

    /// <summary>The same, into <paramref name="list"/> (the five ranks, read afresh first), stored under <paramref name="prefix"/>.</summary>
    public static void Enter(int[] list, string prefix, int num, int replacing = 0)
    {
        Read(list, prefix);
        if (replacing > 0 && Array.IndexOf(list, replacing) is var earlier and >= 0)
        {
            list[earlier] = 0;
            Sort(list);
        }
        if (IsSaneResult(num) && list[4] < num) list[4] = num;
        Sort(list);
        Store(list, prefix);
    }

    /// <summary>Sorts the five ranks, best first, and saves them in one save.</summary>
    public static void SortAndSave(int[] list, string prefix)
    {
        Sort(list);
        SaveBoard(list, prefix);
    }

    /// <summary>Saves the five ranks as they stand, in one save.</summary>
    public static void SaveBoard(int[] list, string prefix)
    {
        Store(list, prefix);
        Save();
    }

    /// <summary>Reads a board; a rank holding what no run can reach (a fault of an older game) reads as empty.</summary>
    public static void Read(int[] list, string prefix)
    {
        for (int i = 0; i < 5; i++)
        {
            int value = Prefs.GetInt(prefix + i.ToString(CultureInfo.InvariantCulture), 0);
            list[i] = value > MaxResult ? 0 : value;
        }
    }

    private static void Sort(int[] list)
    {
        for (int pass = 0; pass < 4; pass++)
            for (int j = 0; j < 4 - pass; j++)
                if (list[j] < list[j + 1]) (list[j], list[j + 1]) = (list[j + 1], list[j]);
    }

    /// <summary>Stores the five ranks; the caller saves them once, so a list is never cut off halfway and loses a result.</summary>
    private static void Store(int[] list, string prefix)
    {
        for (int i = 0; i < 5; i++) Prefs.SetInt(prefix + i.ToString(CultureInfo.InvariantCulture), list[i]);
    }
}
