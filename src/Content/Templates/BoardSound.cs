using Quor.Platform;

namespace Quor.Content;

internal static class BoardSound
{
    /// <summary>Marks a sound as one of the board's, heard quieter far from the hero and off screen.</summary>
    public static SoundEmitter Board(this SoundEmitter emitter)
    {
        emitter.spatial = true;
        return emitter;
    }
}
