using System.Numerics;
using Quor.Platform;

namespace Quor;

/// <summary>
/// What the game the board is played in tells the movement core, live: answered by the game manager,
/// which knows the chosen character and the mode under way.
/// </summary>
public interface IRunHost
{
    /// <summary>A run has begun (a scene was loaded): the host gives it the chosen character's perks.</summary>
    void RunBegins(RunState run);

    /// <summary>The colours the player's character wears (the chosen roster entry's), or null for its own.</summary>
    Material? PlayerMaterial { get; }

    /// <summary>Whole seconds left of the player's shield, counting the call that ends it; 0 when none runs.</summary>
    int ShieldSecondsLeft { get; }
}

/// <summary>
/// The run under way, as the characters and the input see it: the perks (hits cost no life, steps
/// cover two cells), the board's facing (the steps flipped where the board is turned against the
/// camera), the game-over flag that freezes every step, and where the player last set off and last
/// stood safely. A run lasts one scene: a scene load (a restart, the next level, the menu) begins a
/// new one, so that nothing of the last run carries over; the host then gives it the chosen
/// character's own perks.
/// </summary>
public sealed class RunState
{
    private static RunState run = new(null);
    private static IRunHost? host;

    /// <summary>The scene the run is played in; null for code that runs with no engine at all.</summary>
    private readonly Scene? scene;
    private bool given;

    private RunState(Scene? scene) => this.scene = scene;

    /// <summary>Hits cost no life (the invincibility item, the invincible character's first seconds).</summary>
    public bool invincible;
    /// <summary>Steps cover two cells where the way is clear (the speed-up item, the SPEED_UP character).</summary>
    public bool speed;
    /// <summary>Every step is negated along that axis: the board is turned against the camera.</summary>
    public bool flipHorizontal, flipVertical;
    /// <summary>The game is over: no input is taken and no character starts a step.</summary>
    public bool gameOver;
    /// <summary>Where the player's last step set off from, for the continue.</summary>
    public Vector3 lastPosition;
    /// <summary>The last cell the player stood on that was safe to stand on: where a continue puts it back.</summary>
    public GroundCollider? lastSafeCell;

    /// <summary>The run of the scene under way, begun the first time it is asked for in that scene.</summary>
    public static RunState current
    {
        get
        {
            var now = Engine.Current?.Scene;
            if (run.scene != now) run = new RunState(now);
            if (!run.given && Host is { } h)
            {
                run.given = true;
                h.RunBegins(run);
            }
            return run;
        }
    }

    /// <summary>The game manager offers itself as the host; it stays one as long as its object lives.</summary>
    public static void Serve(IRunHost runHost) => host = runHost;

    /// <summary>Sets the board's facing: where the board is turned, each arrow still steps the way it points on screen.</summary>
    public void Face(bool horizontal, bool vertical)
    {
        flipHorizontal = horizontal;
        flipVertical = vertical;
    }

    public Material? PlayerMaterial => Host?.PlayerMaterial;

    public int ShieldSecondsLeft => Host?.ShieldSecondsLeft ?? 0;

    /// <summary>The host, while its object lives.</summary>
    private static IRunHost? Host => host is Component c && !c.Exists() ? null : host;
}
