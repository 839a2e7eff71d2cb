using System.Globalization;
using Quor.Modes;
using Quor.Platform;
using Quor.Services;

namespace Quor.Menu;

/// <summary>
/// The three local leaderboards (five best results per mode, best first) and the tab buttons of the
/// menu's leaderboard and shop panels; the scores panel has a fourth tab, the daily run's last days. The lists are class-wide so that a mode can submit a result
/// without a panel; every operation reloads a list from the store, and every change is stored whole.
/// </summary>
public sealed class shopGlod : Behaviour, ILocalisedText
{
    public static readonly int[] c_score = new int[5];
    public static readonly int[] s_score = new int[5];
    public static readonly int[] j_score = new int[5];
    /// <summary>The endless run at the relaxed pace: its own list, never mixed with the ordinary one.</summary>
    public static readonly int[] r_score = new int[5];

    /// <summary>What a rank no result has reached yet reads: no level, floor or distance, rather than a score of 0.</summary>
    public const string EmptyRank = "—";

    public Game? currentGame;
    public Label? jinbishu;
    /// <summary>The panel's tabs: the shop's gold, characters and items pages, or the scores' four lists.</summary>
    public TabStrip? tabs;
    public SceneObject? shopJb, manObject, daojushop;
    public SceneObject? Spritea, Spriteb, Spritec;
    public Label? c_1, c_2, c_3, c_4, c_5;
    public Label? s_1, s_2, s_3, s_4, s_5;
    public Label? j_1, j_2, j_3, j_4, j_5;
    /// <summary>The scores' tabs, in the order of the menu's ways in, and the shop's.</summary>
    public const int EndlessTab = 0, ChapterTab = 1, FloorsTab = 2, DailyTabIndex = 3;
    public const int GoldTab = 0, CharactersTab = 1, ItemsTab = 2;

    // The three tab buttons in their normal and highlighted looks, as the tab strip shows them: the gold,
    // characters and items tabs of the shop; the chapter, floors and endless tabs of the scores.
    public SceneObject? JinBOne => Face(tabs?.faces, IsScores ? ChapterTab : GoldTab);
    public SceneObject? JinBTwo => Face(tabs?.litFaces, IsScores ? ChapterTab : GoldTab);
    public SceneObject? ManOne => Face(tabs?.faces, IsScores ? FloorsTab : CharactersTab);
    public SceneObject? ManTwo => Face(tabs?.litFaces, IsScores ? FloorsTab : CharactersTab);
    public SceneObject? Button5 => Face(tabs?.faces, IsScores ? EndlessTab : ItemsTab);
    public SceneObject? Button6 => Face(tabs?.litFaces, IsScores ? EndlessTab : ItemsTab);

    /// <summary>The scores panel has rows; the shop has none.</summary>
    private bool IsScores => c_1 != null;

    private static SceneObject? Face(SceneObject?[]? faces, int tab) => faces != null && tab < faces.Length ? faces[tab] : null;

    /// <summary>Per row the day its best belongs to, on the daily tab; and the attempts of today.</summary>
    public Label[] dayLabels = [];
    public Label? dailyAttempts;
    /// <summary>The endless tab's choice of list (ordinary or relaxed pace): its two buttons' faces, lit for the list shown.</summary>
    public Image? ordinaryPaceFace, relaxedPaceFace;
    public Color shownFace = Color.White, notShownFace = Color.White;
    /// <summary>Whether the endless tab shows the relaxed pace's list; it opens on the pace the player has chosen.</summary>
    [RuntimeOnly] public bool showRelaxed;
    /// <summary>On the endless tab's best row: watch that run again, shown only when its record can be played.</summary>
    public SceneObject? watchButton;

    // ---- the class-wide lists -----------------------------------------------------------------

    public static void C_addNum(int num) => AddNum(c_score, SaveKeys.ChapterBoard, num);
    public static void S_addNum(int num) => AddNum(s_score, SaveKeys.FloorsBoard, num);
    public static void J_addNum(int num) => AddNum(j_score, SaveKeys.EndlessBoard, num);

    public static void C_red() => PlayerSave.Read(c_score, SaveKeys.ChapterBoard);
    public static void S_red() => PlayerSave.Read(s_score, SaveKeys.FloorsBoard);
    public static void J_red() => PlayerSave.Read(j_score, SaveKeys.EndlessBoard);

    public static void C_NumPaihangSave() => PlayerSave.SortAndSave(c_score, SaveKeys.ChapterBoard);
    public static void S_NumPaihangSave() => PlayerSave.SortAndSave(s_score, SaveKeys.FloorsBoard);
    public static void J_NumPaihangSave() => PlayerSave.SortAndSave(j_score, SaveKeys.EndlessBoard);

    public static void C_save() => PlayerSave.SaveBoard(c_score, SaveKeys.ChapterBoard);
    public static void S_save() => PlayerSave.SaveBoard(s_score, SaveKeys.FloorsBoard);
    public static void J_save() => PlayerSave.SaveBoard(j_score, SaveKeys.EndlessBoard);

    /// <summary>Enters a run's result on a board, in memory, into the class-wide list too (see <see cref="PlayerSave.Enter(PlayerSave.Board, int, int)"/>).</summary>
    public static void Enter(PlayerSave.Board board, int num, int replacing = 0) =>
        PlayerSave.Enter(ListOf(board), PlayerSave.KeyOf(board), num, replacing);

    private static int[] ListOf(PlayerSave.Board board) => board switch
    {
        PlayerSave.Board.Chapter => c_score,
        PlayerSave.Board.Floors => s_score,
        PlayerSave.Board.Relaxed => r_score,
        _ => j_score,
    };

    /// <summary>A result enters when it beats the fifth entry; the list is sorted and saved either way.</summary>
    private static void AddNum(int[] list, string prefix, int num)
    {
        PlayerSave.Enter(list, prefix, num);
        PlayerSave.Save();
    }

    // ---- the panels ------------------------------------------------------------------------

    protected override void OnStart() => nowGold();

    // The shop's gold line counts to each new balance, and the open list shows what was just saved.
    protected override void OnEnable() => PlayerSave.Changed += FollowSaves;
    protected override void OnDisable() => PlayerSave.Changed -= FollowSaves;

    private void FollowSaves()
    {
        GoldCount.CountOn(jinbishu, PlayerSave.Gold);
        ShowOpenList();
    }

    public void nowGold() => GoldCount.ShowOn(jinbishu, PlayerSave.Gold);

    public void paihangOne() => OpenList(ChapterTab);

    public void paihangTwo() => OpenList(FloorsTab);

    public void paihangTrue()
    {
        showRelaxed = PlayerOptions.RelaxedPace;
        OpenList(EndlessTab);
    }

    /// <summary>The daily run's tab: the best of each of the last days, newest first ("Today" for today's), and today's attempts.</summary>
    public void paihangDaily() => OpenList(DailyTabIndex);

    public void DailyShow()
    {
        watchButton?.SetActive(false);
        var days = DailyRun.Days();
        int today = DailyRun.Today;
        Label?[] rows = [j_1, j_2, j_3, j_4, j_5];
        for (int i = 0; i < rows.Length; i++)
        {
            bool filled = i < days.Count;
            if (rows[i] != null) rows[i]!.text = filled ? Config.Format("{0}  米", days[i].best) : EmptyRank;
            if (i >= dayLabels.Length) continue;
            dayLabels[i].text = !filled ? ""
                : days[i].day == today ? Config.GetLocalize("今天")
                : DateTime.ParseExact(days[i].day.ToString(CultureInfo.InvariantCulture), "yyyyMMdd", CultureInfo.InvariantCulture).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        }
        if (dailyAttempts == null) return;
        dailyAttempts.SceneObject.SetActive(true);
        dailyAttempts.text = Config.Format("今日已挑战 {0} 次", DailyRun.AttemptsOn(today));
    }

    public void ShowOrdinaryPace()
    {
        showRelaxed = false;
        J_redShow();
    }

    public void ShowRelaxedPace()
    {
        showRelaxed = true;
        J_redShow();
    }

    // A row is the value followed by two spaces and the unit ("12  关"), or the table's form of it in English.
    public void C_redShow() => Show(c_score, SaveKeys.ChapterBoard, "{0}  关", c_1, c_2, c_3, c_4, c_5);
    public void S_redShow() => Show(s_score, SaveKeys.FloorsBoard, "{0}  层", s_1, s_2, s_3, s_4, s_5);
    public void J_redShow()
    {
        if (ordinaryPaceFace != null) ordinaryPaceFace.color = showRelaxed ? notShownFace : shownFace;
        if (relaxedPaceFace != null) relaxedPaceFace.color = showRelaxed ? shownFace : notShownFace;
        if (showRelaxed) Show(r_score, SaveKeys.RelaxedBoard, "{0}  米", j_1, j_2, j_3, j_4, j_5);
        else Show(j_score, SaveKeys.EndlessBoard, "{0}  米", j_1, j_2, j_3, j_4, j_5);
        watchButton?.SetActive(RunReplay.Watchable(showRelaxed) != null);
    }

    /// <summary>Plays the shown list's best run again.</summary>
    public void Watch() => RunReplay.Watch(showRelaxed);

    /// <summary>The shop's tabs: how gold is earned, the characters, the items.</summary>
    public void jinbi() => tabs?.Show(GoldTab);

    public void Mancolse() => tabs?.Show(CharactersTab);

    public void daoju() => tabs?.Show(ItemsTab);

    public void colseshop()
    {
        manObject?.SetActive(false);
        daojushop?.SetActive(false);
    }

    public void colswtishi()
    {
        Spritea?.SetActive(false);
        Spriteb?.SetActive(false);
        Spritec?.SetActive(false);
    }

    /// <summary>The scores panel's open list, in the language just chosen.</summary>
    public void ShowInLanguage() => ShowOpenList();

    private void ShowOpenList()
    {
        if (c_1 == null || tabs == null) return; // the shop's tabs show no list
        ShowList(tabs.Current);
    }

    /// <summary>Chooses one of the scores' tabs and fills its list.</summary>
    private void OpenList(int tab)
    {
        tabs?.Show(tab);
        ShowList(tab);
    }

    private void ShowList(int tab)
    {
        switch (tab)
        {
            case ChapterTab: C_redShow(); break;
            case FloorsTab: S_redShow(); break;
            case EndlessTab: J_redShow(); break;
            case DailyTabIndex: DailyShow(); break;
        }
    }

    /// <summary>Fills the rows from the stored list; a result only ever enters above 0, so a rank at 0 or below is still empty.</summary>
    private void Show(int[] list, string prefix, string row, params Label?[] rows)
    {
        // The other lists have no days: their rows show the value alone.
        foreach (var day in dayLabels) day.text = "";
        watchButton?.SetActive(false);
        dailyAttempts?.SceneObject.SetActive(false);
        PlayerSave.Read(list, prefix);
        for (int i = 0; i < 5; i++)
            if (rows[i] != null) rows[i]!.text = list[i] > 0 ? Config.Format(row, list[i]) : EmptyRank;
    }
}
