using System.Numerics;
using Quor.Platform;

namespace Quor.Hazards;

/// <summary>
/// A board cell with a lift that brings enemies up from below. On its own clock it warns with a light,
/// creates an enemy on the lowered lift, raises it to board level, switches the enemy on, waits for it to
/// step off, lowers the lift and starts the next countdown. While as many of its enemies live as it may
/// have, it waits.
/// The tile model holds "ES_Top" (the moving top), which holds "ES_Lights" (the lamp whose material shows
/// the state) and "ES_Lift" (the platform, with the ground cell the enemy stands on while it rides).
/// </summary>
public sealed class EnemySpawnPoint : LevelTiles, IEnemySpawner
{
    /// <summary>Where the top rests when it is down, under the tile model.</summary>
    private static readonly Vector3 LoweredTop = new(0f, -4f, 0f);
    private const float RiseTime = 1f, FallTime = 0.3f;

    private SceneObject? spawnPointTop;
    public float moveUpAmount = 4f;
    private SceneObject? spawnPointLights;
    public Material? spawnLight;
    public Material? clearLight;
    private SceneObject? spawnLift;
    private GroundCollider? spawnLiftGroundCollider;
    public SceneObject[] spawnEnemyTypes = [];
    public int numberOfEnemiesToSpawn = 2;
    [RuntimeOnly] public List<SceneObject> activeSpawnedEnemies = new();
    public float timeBetweenSpawns = 2f;
    private float currentTimeToSpawn;
    private bool spawning;
    private bool spawnTopUp;
    private SceneObject? activeCharacter;

    private MeshRenderer? lights;
    /// <summary>The model's "AudioSource": the lift's rumble, played as it rises and as it falls.</summary>
    private SoundEmitter? liftSound;
    // A cycle comes every few seconds: the two motions are kept and begun afresh each time.
    private readonly LiftMotion rise, fall;

    /// <summary>The template each of <see cref="activeSpawnedEnemies"/> was made from, in the same order.</summary>
    private readonly List<SceneObject> activeTemplates = new();
    // Enemies off the board and switched off, for the next rise: as many of each kind as may live at
    // once, made when the lift's piece starts, and the dead ones taken back. A lift brings one up every
    // few seconds, and each would otherwise be a new tree. They go with the lift.
    private readonly List<(SceneObject template, QuorAIController enemy)> resting = new();

    /// <summary>An enemy it raised is gone: room for the next.</summary>
    public void EnemyGone(SceneObject enemy)
    {
        int i = activeSpawnedEnemies.IndexOf(enemy);
        if (i < 0) return;
        activeSpawnedEnemies.RemoveAt(i);
        activeTemplates.RemoveAt(i);
    }

    /// <summary>A dead enemy it raised: room for the next, and the enemy is put away for a later rise. A lift that is gone takes nothing back.</summary>
    public bool TakeBack(QuorAIController enemy)
    {
        int i = activeSpawnedEnemies.IndexOf(enemy.SceneObject);
        if (i < 0 || !Exists()) return false;
        var template = activeTemplates[i];
        EnemyGone(enemy.SceneObject);
        enemy.SceneObject.SetActive(false);
        resting.Add((template, enemy));
        return true;
    }

    /// <summary>Makes, put away, as many enemies of each of its kinds as it may have at once.</summary>
    private void PrepareEnemies()
    {
        activeSpawnedEnemies.Capacity = activeTemplates.Capacity = Math.Max(activeSpawnedEnemies.Capacity, numberOfEnemiesToSpawn);
        foreach (var template in spawnEnemyTypes)
        {
            if (template == null || template.Get<QuorAIController>() == null) continue;
            int have = 0;
            foreach (var (kind, _) in resting)
                if (kind == template) have++;
            for (; have < numberOfEnemiesToSpawn; have++)
            {
                var enemy = Templates.Instantiate(template, LoweredTop, template.Transform.LocalRotation);
                enemy.SetActive(false);
                resting.Add((template, enemy.Get<QuorAIController>()!));
            }
        }
    }

    /// <summary>
    /// An enemy of <paramref name="template"/> standing at <paramref name="position"/>, switched on: one put
    /// away, renewed to stand as a new copy would, or else a new copy.
    /// </summary>
    private SceneObject Raise(SceneObject template, Vector3 position)
    {
        for (int i = resting.Count - 1; i >= 0; i--)
        {
            var (kind, enemy) = resting[i];
            if (kind != template || !enemy.Exists()) continue;
            resting.RemoveAt(i);
            var obj = enemy.SceneObject;
            Templates.Restore(obj, template);
            enemy.Renew(template.Get<QuorAIController>()!);
            obj.Transform.LocalPosition = position;
            obj.Transform.LocalRotation = template.Transform.LocalRotation;
            obj.SetActive(true);
            return obj;
        }
        return Templates.Instantiate(template, position, template.Transform.LocalRotation);
    }

    protected override void OnDestroyed()
    {
        foreach (var (_, enemy) in resting)
            if (enemy.Exists()) SceneObject.Destroy(enemy.SceneObject);
        resting.Clear();
        base.OnDestroyed();
    }

    public EnemySpawnPoint()
    {
        rise = new LiftMotion(this, up: true);
        fall = new LiftMotion(this, up: false);
    }

    public override bool ThreatensNeighbours => true;

    /// <summary>The lift rests far down its shaft and only comes up with an enemy on it.</summary>
    public override void Survey(ITileSurvey survey)
    {
        survey.Shaft();
        survey.Harms(0, 0, "on an enemy lift");
    }

    /// <summary>Binds the named parts of the tile model and lowers the top.</summary>
    public override void AssignParts()
    {
        spawnPointTop = ModelPart("ES_Top");
        liftSound = ModelPart<SoundEmitter>("AudioSource");
        if (spawnPointTop == null)
        {
            Log.Warning($"The enemy spawn point '{Name}' has no \"ES_Top\" in its tile model; it stays idle.");
            spawnPointLights = spawnLift = null;
            spawnLiftGroundCollider = null;
            lights = null;
            return;
        }
        spawnPointTop.Transform.LocalPosition = LoweredTop;
        spawnPointLights = spawnPointTop.Transform.FindChild("ES_Lights")?.SceneObject;
        lights = spawnPointLights?.Get<MeshRenderer>();
        spawnLift = spawnPointTop.Transform.FindChild("ES_Lift")?.SceneObject;
        spawnLiftGroundCollider = spawnLift?.FindInSubtree<GroundCollider>(true);
        if (spawnLift == null) Log.Warning($"The enemy spawn point '{Name}' has no \"ES_Lift\" under \"ES_Top\"; it stays idle.");
    }

    protected override void OnStart()
    {
        base.OnStart();
        currentTimeToSpawn = timeBetweenSpawns;
        activeCharacter = SceneObject.FindWithTag("Player");
        PrepareEnemies();
    }

    protected override void OnFrame()
    {
        if (activeSpawnedEnemies.Count < numberOfEnemiesToSpawn && !spawning && activeCharacter != null && activeCharacter.Exists())
        {
            if (currentTimeToSpawn <= 0f) SpawnEnemy();
            else
            {
                if (currentTimeToSpawn < timeBetweenSpawns * 0.5f) SetLights(spawnLight);
                currentTimeToSpawn -= Time.Delta;
            }
        }

        if (spawnTopUp && spawnLiftGroundCollider is { occupied: false })
        {
            spawnTopUp = false;
            ResetSpawn();
        }
    }

    /// <summary>Creates one enemy just above the lowered lift and starts the rise.</summary>
    public void SpawnEnemy()
    {
        if (spawnLift == null || spawnEnemyTypes.Length == 0)
        {
            if (spawnEnemyTypes.Length == 0) Log.Warning($"The enemy spawn point '{Name}' has no enemy templates to draw from.");
            currentTimeToSpawn = timeBetweenSpawns; // try again after a full countdown, not every frame
            return;
        }
        spawning = true;
        var template = spawnEnemyTypes[Rng.Range(0, spawnEnemyTypes.Length)];
        var enemy = Raise(template, spawnLift.Transform.Position + new Vector3(0f, 2f, 0f));
        var ai = enemy.Get<QuorAIController>();
        if (ai != null) ai.mySpawnPoint = this;
        else Log.Warning($"The enemy template '{template.Name}' of spawn point '{Name}' has no QuorAIController.");
        activeSpawnedEnemies.Add(enemy);
        activeTemplates.Add(template);
        Spawn();
    }

    /// <summary>The rise: the top comes up by <see cref="moveUpAmount"/> in a second, then the newest enemy is let go.</summary>
    private void Spawn() => rise.Move();

    /// <summary>The fall: the top goes down again in 0.3 s, the light clears and the next countdown starts.</summary>
    private void ResetSpawn() => fall.Move();

    /// <summary>Sends the top down now, whatever it is doing.</summary>
    public void ResetSpawner() => ResetSpawn();

    private void Risen()
    {
        spawnTopUp = true;
        if (activeSpawnedEnemies.Count > 0 && activeSpawnedEnemies[^1] is { } newest && newest.Exists()
            && newest.Get<QuorAIController>() is { } ai)
            ai.activate = true;
    }

    private void Lowered()
    {
        spawning = false;
        SetLights(clearLight);
        currentTimeToSpawn = timeBetweenSpawns;
    }

    private void SetLights(Material? material)
    {
        if (lights != null) lights.material = material;
    }

    /// <summary>
    /// Moves the top by <see cref="moveUpAmount"/> from where it is. Each frame closes the share t of what
    /// is left, so the top covers most of the way early and creeps at the end; it lands on the end at t = 1.
    /// </summary>
    private sealed class LiftMotion(EnemySpawnPoint point, bool up) : Motion(point)
    {
        private Transform? top;
        private Vector3 end;
        private float t;
        private bool begun;

        public void Move()
        {
            top = point.spawnPointTop?.Transform;
            if (top == null) return;
            end = top.LocalPosition + new Vector3(0f, up ? point.moveUpAmount : -point.moveUpAmount, 0f);
            t = 0f;
            begun = false;
            point.liftSound?.Play();
            Begin();
        }

        public override bool MoveNext()
        {
            if (top == null) return false;
            if (begun) t += Time.Delta / (up ? RiseTime : FallTime);
            begun = true;
            if (t < 1f)
            {
                top.LocalPosition = Vector3.Lerp(top.LocalPosition, end, t);
                return true;
            }
            top.LocalPosition = end;
            if (up) point.Risen();
            else point.Lowered();
            return false;
        }
    }
}
