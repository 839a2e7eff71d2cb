namespace Quor;

/// <summary>A character that aims at the player and must look for it again when a new player character appears.</summary>
public interface IPlayerTracker
{
    void refreshTarget();
}
