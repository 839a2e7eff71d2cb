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

    /// <summary>An enemy it raised is gone: room for the next.</summary>
    public void EnemyGone(SceneObject enemy) => activeSpawnedEnemies.Remove(enemy);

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
        var enemy = Templates.Instantiate(template, spawnLift.Transform.Position + new Vector3(0f, 2f, 0f), template.Transform.LocalRotation);
        var ai = enemy.Get<QuorAIController>();
        if (ai != null) ai.mySpawnPoint = this;
        else Log.Warning($"The enemy template '{template.Name}' of spawn point '{Name}' has no QuorAIController.");
        activeSpawnedEnemies.Add(enemy);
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
