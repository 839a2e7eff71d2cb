namespace Quor.Platform;

/// <summary>Scenes registered by name; a load replaces the current scene at the end of the frame.</summary>
public static class Scenes
{
    private static readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);

    /// <summary>Registers the operation that builds a scene's objects (with <see cref="SceneObject.Create"/> and templates).</summary>
    public static void Register(string name, Action build) => builders[name] = build;

    public static bool IsRegistered(string name) => builders.ContainsKey(name);

    public static IEnumerable<string> Names => builders.Keys;

    /// <summary>The name of the current scene.</summary>
    public static string Current => Engine.Current?.Scene.Name ?? "";

    /// <summary>Asks for a scene; an unknown name is logged as an error and the current scene stays.</summary>
    public static void Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error($"There is no scene named \"{name}\"; staying in \"{Current}\".");
            return;
        }
        Engine.Current?.RequestLoad(name);
    }

    internal static Action? Builder(string name) => builders.GetValueOrDefault(name);
}
