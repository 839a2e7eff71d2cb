using Quor.Platform;

namespace Quor.Levels;

/// <summary>
/// The pattern library: loads every pattern template under <see cref="patternLocation"/> once, sorts
/// them by category and hands out templates at random, for the drawable categories one whose near edge
/// fits the far edge of the piece placed last, stepping down a difficulty when none fits. It can be
/// told to draw only some pieces (<see cref="drawOnly"/>), for an author trying a piece out.
/// </summary>
public sealed class PatternLoader : Behaviour
{
    private static PatternLoader? current;

    public static PatternLoader? instance => SceneSingleton.Live(current);

    /// <summary>
    /// The draws that pick the pieces, on a stream of their own: a seed then lays the same board however
    /// often enemies wander or effects scatter in between, and however long the frames take.
    /// </summary>
    internal static readonly RandomStream boardDraws = Rng.Stream("Board");

    /// <summary>
    /// The only pieces to draw, or null for the whole library; read by every library that loads after
    /// it is set, so that it holds across scene loads. It belongs to the game session it was set in (the
    /// running engine): a new session starts with the whole library. A piece with a start mark (Start, Introductory)
    /// is drawn as the Start piece; every other piece, whatever its own category, is the whole of
    /// every middle category, so that an enemy or an end piece can be walked in the endless run too.
    /// The categories the pieces leave alone keep the library's own pieces as the joins a board needs:
    /// its Start pieces when none of them has a start mark, and always its Connectors, which the
    /// draws fall back on where a piece cannot follow the one before.
    /// </summary>
    public static IReadOnlyList<SceneObject>? drawOnly
    {
        get => Engine.Current is { } engine && drawing.TryGetValue(engine, out var pieces) ? pieces : null;
        set
        {
            if (Engine.Current is not { } engine)
            {
                Log.Warning("No game is running, so there is no library to restrict to the pieces given; they are not kept.");
                return;
            }
            if (value == null) drawing.Remove(engine);
            else drawing.AddOrUpdate(engine, value);
        }
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, IReadOnlyList<SceneObject>> drawing = new();

    public bool isPersistant = true;
    public string patternLocation = "";
    [RuntimeOnly] public SceneObject[]? patterns;
    [RuntimeOnly] public List<SceneObject> introductoryPatterns = new();
    [RuntimeOnly] public List<SceneObject> startPatterns = new();
    [RuntimeOnly] public List<SceneObject> endPatterns = new();
    [RuntimeOnly] public List<SceneObject> connectorPatterns = new();
    [RuntimeOnly] public List<SceneObject> easyPatterns = new();
    [RuntimeOnly] public List<int> easyPatterns_Entrances = new();
    [RuntimeOnly] public List<SceneObject> mediumPatterns = new();
    [RuntimeOnly] public List<int> mediumPatterns_Entrances = new();
    [RuntimeOnly] public List<SceneObject> hardPatterns = new();
    [RuntimeOnly] public List<int> hardPatterns_Entrances = new();
    [RuntimeOnly] public List<SceneObject> enemyEasyPatterns = new();
    [RuntimeOnly] public List<int> enemyEasyPatterns_Entrances = new();
    [RuntimeOnly] public List<SceneObject> enemyEasyBossPatterns = new();
    [RuntimeOnly] public List<int> enemyEasyBossPatterns_Entrances = new();
    [RuntimeOnly] public List<SceneObject> enemyMediumPatterns = new();
    [RuntimeOnly] public List<int> enemyMediumPatterns_Entrances = new();
    [RuntimeOnly] public List<SceneObject> enemyMediumBossPatterns = new();
    [RuntimeOnly] public List<int> enemyMediumBossPatterns_Entrances = new();
    [RuntimeOnly] public List<SceneObject> enemyHardPatterns = new();
    [RuntimeOnly] public List<int> enemyHardPatterns_Entrances = new();
    [RuntimeOnly] public List<SceneObject> enemyHardBossPatterns = new();
    [RuntimeOnly] public List<int> enemyHardBossPatterns_Entrances = new();
    [RuntimeOnly] public bool patternsLoaded;
    private readonly List<int> tempEntranceList = new();

    protected override void OnCreate()
    {
        SceneSingleton.Claim(ref current, this);
    }

    protected override void OnDestroyed() => SceneSingleton.Release(ref current, this);

    public void LoadPatterns()
    {
        if (patternsLoaded) return;
        Log.Info("Loading Patterns...");
        patterns = Resources.LoadAllTemplates(patternLocation).ToArray();
        foreach (var template in patterns)
        {
            var p = template.Get<Pattern>();
            if (p == null)
            {
                Log.Warning($"The template \"{template.Name}\" under \"{patternLocation}\" has no Pattern and is left out.");
                continue;
            }
            switch (p.type)
            {
                case Pattern.Type.Start: startPatterns.Add(template); break;
                case Pattern.Type.Connector: connectorPatterns.Add(template); break;
                case Pattern.Type.End: endPatterns.Add(template); break;
                case Pattern.Type.Introductory: introductoryPatterns.Add(template); break;
                case Pattern.Type.Easy: Add(easyPatterns, easyPatterns_Entrances, template, p); break;
                case Pattern.Type.Medium: Add(mediumPatterns, mediumPatterns_Entrances, template, p); break;
                case Pattern.Type.Hard: Add(hardPatterns, hardPatterns_Entrances, template, p); break;
                case Pattern.Type.Enemy:
                    switch (p.enemyType)
                    {
                        case Pattern.EnemyType.Easy: Add(enemyEasyPatterns, enemyEasyPatterns_Entrances, template, p); break;
                        case Pattern.EnemyType.Easy_Boss: Add(enemyEasyBossPatterns, enemyEasyBossPatterns_Entrances, template, p); break;
                        case Pattern.EnemyType.Medium: Add(enemyMediumPatterns, enemyMediumPatterns_Entrances, template, p); break;
                        case Pattern.EnemyType.Medium_Boss: Add(enemyMediumBossPatterns, enemyMediumBossPatterns_Entrances, template, p); break;
                        case Pattern.EnemyType.Hard: Add(enemyHardPatterns, enemyHardPatterns_Entrances, template, p); break;
                        case Pattern.EnemyType.Hard_Boss: Add(enemyHardBossPatterns, enemyHardBossPatterns_Entrances, template, p); break;
                    }
                    break;
            }
        }
        if (drawOnly != null) Restrict(drawOnly);
        patternsLoaded = true;
    }

    /// <summary>Puts <see cref="drawOnly"/>'s pieces in the categories they serve, in place of the library's own.</summary>
    private void Restrict(IReadOnlyList<SceneObject> pieces)
    {
        var middle = new[]
        {
            (easyPatterns, easyPatterns_Entrances), (mediumPatterns, mediumPatterns_Entrances), (hardPatterns, hardPatterns_Entrances),
            (enemyEasyPatterns, enemyEasyPatterns_Entrances), (enemyEasyBossPatterns, enemyEasyBossPatterns_Entrances),
            (enemyMediumPatterns, enemyMediumPatterns_Entrances), (enemyMediumBossPatterns, enemyMediumBossPatterns_Entrances),
            (enemyHardPatterns, enemyHardPatterns_Entrances), (enemyHardBossPatterns, enemyHardBossPatterns_Entrances),
        };
        foreach (var (list, entrances) in middle)
        {
            list.Clear();
            entrances.Clear();
        }
        var starts = new List<SceneObject>();
        foreach (var piece in pieces)
        {
            var p = piece.Get<Pattern>();
            if (p == null)
            {
                Log.Warning($"The piece \"{piece.Name}\" has no Pattern and is left out.");
                continue;
            }
            if (p.type is Pattern.Type.Start or Pattern.Type.Introductory) starts.Add(piece);
            else
                foreach (var (list, entrances) in middle) Add(list, entrances, piece, p);
        }
        if (starts.Count == 0) return;
        startPatterns.Clear();
        startPatterns.AddRange(starts);
    }

    private static void Add(List<SceneObject> list, List<int> entrances, SceneObject template, Pattern p)
    {
        list.Add(template);
        entrances.Add(p.bottomEntrances);
    }

    public SceneObject? GetStartPattern() => Plain(startPatterns, "There are no Start patterns");
    public SceneObject? GetEndPattern() => Plain(endPatterns, "There are no End patterns");
    public SceneObject? GetConnectorPattern() => Plain(connectorPatterns, "There are no Connector patterns");
    public SceneObject? GetIntroductoryPattern() => Plain(introductoryPatterns, "There are no Introductory patterns");

    public SceneObject? GetEasyPattern(int entranceInt) =>
        Matched(easyPatterns, easyPatterns_Entrances, entranceInt) ?? (entranceInt == -1 ? null : GetConnectorPattern());
    public SceneObject? GetMediumPattern(int entranceInt) =>
        Matched(mediumPatterns, mediumPatterns_Entrances, entranceInt) ?? (entranceInt == -1 ? null : GetEasyPattern(entranceInt));
    public SceneObject? GetHardPattern(int entranceInt) =>
        Matched(hardPatterns, hardPatterns_Entrances, entranceInt) ?? (entranceInt == -1 ? null : GetMediumPattern(entranceInt));
    public SceneObject? GetEnemyEasyPattern(int entranceInt) =>
        Matched(enemyEasyPatterns, enemyEasyPatterns_Entrances, entranceInt) ?? (entranceInt == -1 ? null : GetConnectorPattern());
    public SceneObject? GetEnemyEasyBossPattern(int entranceInt) =>
        Matched(enemyEasyBossPatterns, enemyEasyBossPatterns_Entrances, entranceInt) ?? (entranceInt == -1 ? null : GetEnemyEasyPattern(entranceInt));
    public SceneObject? GetEnemyMediumPattern(int entranceInt) =>
        Matched(enemyMediumPatterns, enemyMediumPatterns_Entrances, entranceInt) ?? (entranceInt == -1 ? null : GetEnemyEasyPattern(entranceInt));
    public SceneObject? GetEnemyMediumBossPattern(int entranceInt) =>
        Matched(enemyMediumBossPatterns, enemyMediumBossPatterns_Entrances, entranceInt) ?? (entranceInt == -1 ? null : GetEnemyEasyBossPattern(entranceInt));
    public SceneObject? GetEnemyHardPattern(int entranceInt) =>
        Matched(enemyHardPatterns, enemyHardPatterns_Entrances, entranceInt) ?? (entranceInt == -1 ? null : GetEnemyMediumPattern(entranceInt));
    public SceneObject? GetEnemyHardBossPattern(int entranceInt) =>
        Matched(enemyHardBossPatterns, enemyHardBossPatterns_Entrances, entranceInt) ?? (entranceInt == -1 ? null : GetEnemyMediumBossPattern(entranceInt));

    private static SceneObject? Plain(List<SceneObject> list, string warning)
    {
        if (list.Count == 0)
        {
            Log.Warning(warning);
            return null;
        }
        return list[boardDraws.Range(0, list.Count)];
    }

    // With a mask of -1 any template of the category will do and nothing falls back.
    /// <summary>A uniform draw among the templates whose near edge shares a bit with the mask; null when none fits.</summary>
    private SceneObject? Matched(List<SceneObject> list, List<int> entrances, int entranceInt)
    {
        if (entranceInt == -1) return list.Count == 0 ? null : list[boardDraws.Range(0, list.Count)];
        tempEntranceList.Clear();
        for (int i = 0; i < list.Count; i++) tempEntranceList.Add(i);
        while (tempEntranceList.Count > 0)
        {
            int p = boardDraws.Range(0, tempEntranceList.Count);
            int c = tempEntranceList[p];
            if ((entranceInt & entrances[c]) > 0) return list[c];
            tempEntranceList.RemoveAt(p);
        }
        return null;
    }
}
