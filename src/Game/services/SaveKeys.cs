namespace Quor.Services;

/// <summary>
/// Every key the game keeps in the preferences store, with the default each reader passes. Each
/// writer flushes right after its own write.
/// </summary>
public static class SaveKeys
{
    /// <summary>Gold balance, integer, default 0.</summary>
    public const string Gold = "GOLD";

    /// <summary>The selected character's type name, string, default "RED".</summary>
    public const string CharacterType = "CharacterType";
    public const string DefaultCharacterType = "RED";

    /// <summary>Ownership of a character: "Buyed" + type name, integer, 1 when owned.</summary>
    public const string OwnedPrefix = "Buyed";

    /// <summary>Speed-up items held, integer, default 0.</summary>
    public const string SpeedUpItems = "888";

    /// <summary>Invincibility items held, integer, default 0.</summary>
    public const string InvincibleItems = "999";

    /// <summary>Master volume, float, default 1.</summary>
    public const string Music = "music";
    public const float DefaultMusic = 1f;

    /// <summary>The language the player chose in the settings, "en" or "cn"; empty (the default) follows the system.</summary>
    public const string Language = "language";

    /// <summary>The settings' sound and music switches (1 on, 0 off), kept from one session to the next.</summary>
    public const string SoundOn = "soundOn";
    public const string MusicOn = "musicOn";

    /// <summary>The player's keys, one line per action ("Pause=P"); read and written by the platform's key table.</summary>
    public const string Controls = Quor.Platform.KeyBindings.SaveKey;

    /// <summary>When the last reward video was shown, "MM/dd/yyyy HH:mm:ss" local time.</summary>
    public const string LastShowVideo = "lastShowVideo";
    public const string DefaultLastShowVideo = "01/01/1970 00:00:00";

    public const string Game1Highscore = "GAME1_Highscore";
    public const string Game2Highscore = "GAME2_Highscore";
    public const string Game3Highscore = "GAME3_Highscore";
    /// <summary>The best distance of the endless run at the relaxed pace, kept apart from the ordinary best.</summary>
    public const string Game1RelaxedHighscore = "GAME1_Relaxed_Highscore";

    /// <summary>The endless run at the relaxed pace, integer, 1 when on.</summary>
    public const string RelaxedPace = PlayerOptions.RelaxedPaceKey;

    /// <summary>Less motion on screen (no pulses or flashes, short tweens, a steady shield), integer, 1 when on; read by the platform.</summary>
    public const string ReducedMotion = Quor.Platform.ReducedMotion.SaveKey;

    /// <summary>The player's interface size in percent (100, 125 or 150), integer; read by the platform.</summary>
    public const string InterfaceSize = Quor.Platform.InterfaceSize.SaveKey;

    /// <summary>The colour-safe look of the hazards and the board's moving parts, integer, 1 when on; read by the platform.</summary>
    public const string ColourSafeLook = Quor.Platform.ColourSafeLook.SaveKey;

    /// <summary>The highest chapter level ever reached (a goal leads there), integer, default 0: where the chapters can go on.</summary>
    public const string Game2Reached = "GAME2_Reached";

    /// <summary>Leaderboard ranks: prefix + digit 0 (best) to 4.</summary>
    public const string ChapterBoard = "c_score";
    public const string FloorsBoard = "s_score";
    public const string EndlessBoard = "j_score";
    /// <summary>The endless run's board at the relaxed pace.</summary>
    public const string RelaxedBoard = "r_score";

    /// <summary>The daily run: the day (yyyymmdd) the attempts count belongs to, and how often that day's run was started.</summary>
    public const string DailyAttemptsDay = "DAILY_AttemptsDay";
    public const string DailyAttempts = "DAILY_Attempts";

    /// <summary>The daily run's last days, newest first: prefix + digit 0 to 4, the day (yyyymmdd) and its best.</summary>
    public const string DailyDays = "d_day";
    public const string DailyBests = "d_score";

    public static string Owned(RosterEntry.CharacterType type) => OwnedPrefix + type;
}
