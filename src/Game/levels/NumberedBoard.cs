using Quor.Platform;

namespace Quor.Levels;

/// <summary>
/// The recipe of a numbered board — a chapter level or a floor of the climb: a Start piece, then
/// middle pieces chosen by the board's number until the board is long enough, then exactly one End
/// piece. The number buys an enemy budget of ⌊log2(number)⌋; while budget is left a middle slot may
/// take an enemy piece (more likely the more budget is left), whose enemies are paid from it.
/// Difficulty rises in tiers: enemy pieces are easy up to and including the easy bound, medium up to
/// and including both bounds together, hard beyond; plain pieces switch tier one number earlier
/// (below the bound, not at it). Every multiple of the boss interval is a boss board.
/// </summary>
public static class NumberedBoard
{
    /// <summary>The tier bounds of a mode: the easy bound, the width of the medium tier and the boss interval.</summary>
    public readonly record struct Tiers(int easyDifficultyIndex, int mediumDifficultyIndex, int bossInterval);

    public enum Slot { Start, Middle, End }

    /// <summary>What a mode authors of its numbered boards: their least length in cells and their tiers.</summary>
    public struct Recipe
    {
        public int minBoardLength = 13;
        public int easyDifficultyIndex = 5;
        public int mediumDifficultyIndex = 10;
        public int bossInterval = 5;

        public Recipe() { }

        public readonly Tiers Tiers => new(easyDifficultyIndex, mediumDifficultyIndex, bossInterval);

        /// <summary>Lays board <paramref name="number"/> of this recipe (see <see cref="NumberedBoard.Lay"/>).</summary>
        public readonly Slot? Lay(PatternLoader library, int number, Func<SceneObject, int> lay, Func<int> lastMask) =>
            NumberedBoard.Lay(library, number, minBoardLength, Tiers, lay, lastMask);
    }

    /// <summary>What a library lacks when <see cref="Lay"/> reports <paramref name="slot"/>, for the log.</summary>
    public static string Missing(Slot slot) => slot switch
    {
        Slot.Start => "no Start piece",
        Slot.End => "no End piece",
        _ => "no middle piece that joins the board so far, and no Connector piece to fall back on",
    };

    /// <summary>⌊log2(number)⌋ computed in floats: 0 for 1, 1 for 2 and 3, 2 for 4 to 7, 3 for 8 to 15.</summary>
    public static int EnemyBudget(int number) => number < 1 ? 0 : (int)MathF.Floor(MathF.Log2(number));

    /// <summary>
    /// Lays the whole board through <paramref name="lay"/>, which places a template and returns its
    /// length in cells, reading each slot's mask (the far edge of the piece laid last) from
    /// <paramref name="lastMask"/>. Returns the slot for which the library had no template (the
    /// board is then incomplete and must not be played), or null when the board is whole.
    /// </summary>
    public static Slot? Lay(PatternLoader library, int number, int minBoardLength, Tiers tiers,
        Func<SceneObject, int> lay, Func<int> lastMask)
    {
        float budget = EnemyBudget(number);
        int length = 0;
        bool first = true;
        while (true)
        {
            // A board always opens with its Start piece, however short it may be.
            bool end = !first && length >= minBoardLength;
            var slot = end ? Slot.End : first ? Slot.Start : Slot.Middle;
            var template = slot switch
            {
                Slot.End => library.GetEndPattern(),
                Slot.Start => library.GetStartPattern(),
                _ => Middle(library, number, tiers, lastMask(), ref budget),
            };
            if (template == null) return slot;
            length += lay(template);
            first = false;
            if (end) return null;
        }
    }

    /// <summary>A middle piece: an enemy piece while the budget allows and the draw says so, else a plain one.</summary>
    public static SceneObject? Middle(PatternLoader library, int number, Tiers tiers, int mask, ref float budget)
    {
        if (budget >= 1f && PatternLoader.boardDraws.Range(0f, budget) > 0.5f && EnemyPiece(library, number, tiers, mask) is { } enemy)
        {
            budget -= enemy.Get<Pattern>()?.enemyCount ?? 0;
            return enemy;
        }
        return PlainPiece(library, number, tiers, mask);
    }

    public static SceneObject? EnemyPiece(PatternLoader library, int number, Tiers t, int mask)
    {
        bool boss = t.bossInterval > 0 && number % t.bossInterval == 0;
        if (number <= t.easyDifficultyIndex) return boss ? library.GetEnemyEasyBossPattern(mask) : library.GetEnemyEasyPattern(mask);
        if (number <= t.easyDifficultyIndex + t.mediumDifficultyIndex)
            return boss ? library.GetEnemyMediumBossPattern(mask) : library.GetEnemyMediumPattern(mask);
        return boss ? library.GetEnemyHardBossPattern(mask) : library.GetEnemyHardPattern(mask);
    }

    public static SceneObject? PlainPiece(PatternLoader library, int number, Tiers t, int mask)
    {
        if (number < t.easyDifficultyIndex) return library.GetEasyPattern(mask);
        if (number < t.easyDifficultyIndex + t.mediumDifficultyIndex) return library.GetMediumPattern(mask);
        return library.GetHardPattern(mask);
    }
}
