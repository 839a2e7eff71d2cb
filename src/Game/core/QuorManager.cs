using System.Numerics;
using Quor.Platform;

namespace Quor;

/// <summary>An event list whose listeners take the player's lives left.</summary>
public sealed class MyIntEvent : EventList<int>;

/// <summary>An event list whose listeners take a world position.</summary>
public sealed class MyVector3Event : EventList<Vector3>;

/// <summary>
/// The gameplay event hub of a mode scene. Coins, pots, the player and the goal report here; the hub
/// logs the fact and fires the event list that the scene bound to the mode controller's handlers.
/// </summary>
public sealed class QuorManager : Behaviour
{
    private static QuorManager? current;

    /// <summary>The scene's hub; a hub whose scene object is gone counts as none.</summary>
    public static QuorManager? instance => SceneSingleton.Live(current);

    public bool isPersistant = true;
    public EventList nextLevelEvents = new();
    public MyVector3Event potSmashEvents = new();
    public MyVector3Event coinPickupEvents = new();
    public MyIntEvent lifeLostEvents = new();
    public EventList playerDeadEvents = new();
    /// <summary>The player has stepped into the void: its death is certain, its lives no longer count.</summary>
    public EventList playerFallingEvents = new();

    protected override void OnCreate()
    {
        SceneSingleton.Claim(ref current, this);
    }

    protected override void OnDestroyed() => SceneSingleton.Release(ref current, this);

    public void EndLevel()
    {
        Log.Info("Go to next level");
        nextLevelEvents?.Invoke();
    }

    public void SmashPot(Vector3 potLocation)
    {
        Log.Info("Pot smashed");
        potSmashEvents?.Invoke(potLocation);
    }

    public void PickupCoin(Vector3 coinLocation)
    {
        Log.Info("Coin picked up");
        coinPickupEvents?.Invoke(coinLocation);
    }

    public void PlayerLifeLost(int currentLives)
    {
        Log.Info("Player loses a life and now has " + currentLives.ToString(System.Globalization.CultureInfo.InvariantCulture) + " lives");
        lifeLostEvents?.Invoke(currentLives);
    }

    public void PlayerFalling()
    {
        Log.Info("Player falls");
        playerFallingEvents?.Invoke();
    }

    public void PlayerDead()
    {
        Log.Info("Player Dead");
        playerDeadEvents?.Invoke();
    }
}
