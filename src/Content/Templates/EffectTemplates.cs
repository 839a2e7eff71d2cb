using Quor.Platform;
using static Quor.Content.Build;

namespace Quor.Content;

/// <summary>
/// One-shot particle bursts. Each removes itself with a <see cref="TimedDestroy"/> once its longest-lived
/// particles are gone; the first effect in each tree is the longest, because that is the one the game
/// reads when it sets the delay from the particles.
/// </summary>
internal static class EffectTemplates
{
    public static void Register()
    {
        Templates.Register("Effects/DeathBurst", DeathBurst());
        Templates.Register("Effects/PotBurst", PotBurst());
        Templates.Register("Effects/CoinSparkle", CoinSparkle());
    }

    /// <summary>A character bursts into warm sparks with a puff of embers.</summary>
    private static SceneObject DeathBurst()
    {
        var root = Effect("DeathBurst", 0.9f);
        Burst(root, 0.9f, count: 36, speed: 6f, size: 0.26f, Color.Hex("#ff9a3c"), Color.Hex("#c8281e00"), gravity: -9f, bias: 0.8f,
            mesh: Mesh.Box);
        var embers = Node("Embers", root);
        Burst(embers, 0.7f, count: 18, speed: 2.5f, size: 0.34f, Color.Hex("#ffe08a"), Color.Hex("#ff6a2a00"), gravity: 2f, bias: 1f,
            mesh: Mesh.Sphere);
        return root;
    }

    /// <summary>
    /// Clay shards and a cloud of dust. The game puts the burst four units above the pot, so the emitters
    /// sit back down at the pot's belly.
    /// </summary>
    private static SceneObject PotBurst()
    {
        var root = Effect("PotBurst", 0.8f);
        var shards = Node("Shards", root, V(0, -3.4f, 0));
        Burst(shards, 0.8f, count: 22, speed: 5.5f, size: 0.24f, Color.Hex("#c46a3e"), Color.Hex("#7a3a2000"), gravity: -16f, bias: 0.9f,
            mesh: Mesh.Box);
        var dust = Node("Dust", root, V(0, -3.5f, 0));
        Burst(dust, 0.7f, count: 14, speed: 1.6f, size: 0.5f, Color.Hex("#d8c2a4c0"), Color.Hex("#a8967f00"), gravity: 0.6f, bias: 0.5f,
            mesh: Mesh.Sphere);
        return root;
    }

    /// <summary>A quick twinkle of gold where a coin was taken; placed at the coin's cell, it rises from where the disc hung.</summary>
    private static SceneObject CoinSparkle()
    {
        var root = Effect("CoinSparkle", 0.5f);
        var sparks = Node("Sparks", root, V(0, CoinSpin.Height, 0));
        Burst(sparks, 0.5f, count: 14, speed: 2.8f, size: 0.13f, Color.Hex("#fff1b0"), Color.Hex("#f2c14e00"), gravity: -1.5f, bias: 1.2f,
            mesh: Mesh.Box);
        return root;
    }

    private static SceneObject Effect(string name, float lifetime)
    {
        var root = Node(name);
        root.Add<TimedDestroy>().delay = lifetime;
        return root;
    }

    /// <summary>A one-off burst of pieces on <paramref name="obj"/>.</summary>
    internal static void Burst(SceneObject obj, float lifetime, int count, float speed, float size, Color start, Color end,
        float gravity, float bias, Mesh mesh)
    {
        var p = obj.Add<ParticleEffect>();
        p.startLifetime = lifetime;
        p.burstCount = count;
        p.startSpeed = speed;
        p.startSize = size;
        p.startColor = start;
        p.endColor = end;
        p.gravity = gravity;
        p.upwardBias = bias;
        p.duration = 0.05f;
        p.mesh = mesh;
    }
}
