using Quor.Platform;

namespace Quor;

/// <summary>
/// The rule every one-of-a-kind service follows (hub, pool, library, game manager, audio manager): the
/// first one created is the instance, a later one destroys its own object, and an instance whose object
/// is gone counts as none.
/// </summary>
public static class SceneSingleton
{
    public static T? Live<T>(T? current) where T : Component => current != null && current.Exists() ? current : null;

    /// <summary>Makes <paramref name="self"/> the instance unless another lives; returns false (and removes <paramref name="self"/>'s object) then.</summary>
    /// <summary>Forgets <paramref name="self"/> as the instance when it goes, so a scene that is gone is not kept alive through it.</summary>
    public static void Release<T>(ref T? current, T self) where T : Component
    {
        if (current == self) current = null;
    }

    public static bool Claim<T>(ref T? current, T self) where T : Component
    {
        var live = Live(current);
        if (live == null || live == self)
        {
            current = self;
            return true;
        }
        SceneObject.Destroy(self.SceneObject);
        return false;
    }
}
