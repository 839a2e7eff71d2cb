using System.Numerics;

namespace Quor.Platform;

/// <summary>A sound loaded from a WAV file under assets/: 16-bit PCM, mono or stereo.</summary>
public sealed class SoundClip
{
    public SoundClip(string path, float length, string? file = null, int sampleRate = 44100, int channels = 1)
    {
        Path = path;
        Length = length;
        File = file;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>Resource path, for example "audio/SoundFXs/lose".</summary>
    public string Path { get; }
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];
    /// <summary>Length in seconds.</summary>
    public float Length { get; }
    /// <summary>The file on disk, when the clip came from one.</summary>
    public string? File { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Reads the header of a RIFF/WAVE file; null when it is not one.</summary>
    internal static SoundClip? FromWav(string path, string file)
    {
        using var s = System.IO.File.OpenRead(file);
        using var r = new BinaryReader(s);
        if (s.Length < 12 || new string(r.ReadChars(4)) != "RIFF") return null;
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") return null;
        int channels = 0, rate = 0, bits = 0;
        while (s.Position + 8 <= s.Length)
        {
            var id = new string(r.ReadChars(4));
            int size = r.ReadInt32();
            if (id == "fmt ")
            {
                r.ReadInt16();
                channels = r.ReadInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                r.ReadInt16();
                bits = r.ReadInt16();
                s.Position += size - 16;
            }
            else if (id == "data")
            {
                if (channels <= 0 || rate <= 0 || bits <= 0) return null;
                float length = size / (float)(rate * channels * (bits / 8));
                return new SoundClip(path, length, file, rate, channels);
            }
            else s.Position += size + (size & 1);
        }
        return null;
    }

    public override string ToString() => Path;
}

/// <summary>Where played sounds go: raylib's audio in the window, a record in headless runs.</summary>
public interface IAudioBackend
{
    /// <summary>Starts the emitter's sound; a one-shot plays beside it without replacing it.</summary>
    void Play(SoundEmitter emitter, SoundClip clip, bool loop, float volume, bool oneShot);
    void Stop(SoundEmitter emitter);
    void SetVolume(SoundEmitter emitter, float volume);
    void SetMasterVolume(float volume);
}

/// <summary>Keeps a list of what played (the latest few thousand) and at what volume; used headless and in tests.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    private const int Kept = 4096;
    public readonly List<string> Played = new(Kept);
    /// <summary>The volume each of <see cref="Played"/> plays at, after the mix's rules.</summary>
    public readonly List<float> Volumes = new(Kept);
    private readonly List<SoundEmitter> emitters = new(Kept);

    public void Play(SoundEmitter emitter, SoundClip clip, bool loop, float volume, bool oneShot)
    {
        // A long headless run plays sounds without end: keep the newest half when the list is full.
        if (Played.Count == Kept)
        {
            Played.RemoveRange(0, Kept / 2);
            Volumes.RemoveRange(0, Kept / 2);
            emitters.RemoveRange(0, Kept / 2);
        }
        Played.Add(clip.Path);
        Volumes.Add(volume);
        emitters.Add(emitter);
    }
    public void Stop(SoundEmitter emitter) { }

    public void SetVolume(SoundEmitter emitter, float volume)
    {
        int last = emitters.LastIndexOf(emitter);
        if (last >= 0) Volumes[last] = volume;
    }

    public void SetMasterVolume(float volume) { }
}

/// <summary>The master volume, the audio backend and the hero the board's sounds are heard from.</summary>
public static class Audio
{
    /// <summary>
    /// The whole mix plays this much below the player's volume (about -4.4 dB), so that a few sounds
    /// landing together still stay clear of full scale.
    /// </summary>
    public const float Headroom = 0.6f;

    private static float master = 1f;
    private static Transform? focus;

    public static float MasterVolume
    {
        get => master;
        set
        {
            master = Math.Clamp(value, 0f, 1f);
            ListenersChanged();
        }
    }

    /// <summary>Where the player's attention is (the hero): board sounds far from it play quieter.</summary>
    public static Transform? Focus
    {
        get => focus != null && focus.SceneObject.Exists() ? focus : null;
        set => focus = value;
    }

    internal static IAudioBackend? Backend => Engine.Current?.AudioBackend;

    /// <summary>This session plays without sound, as the player asked at launch; the stored volume and switches stay as they are.</summary>
    public static bool SessionMuted => Engine.Current?.SoundMuted == true;

    /// <summary>Sound is heard only while an enabled listener is active in the scene.</summary>
    internal static bool ListenerOn
    {
        get
        {
            var scene = Engine.Current?.Scene;
            if (scene == null) return false;
            foreach (var l in scene.listeners)
                if (l.Exists() && l.enabledFlag && l.SceneObject.ActiveInHierarchy) return true;
            return false;
        }
    }

    internal static void ListenersChanged() => Backend?.SetMasterVolume(ListenerOn ? master * Headroom : 0f);

    internal static SoundMix? Mix => Engine.Current?.Mix;
}

/// <summary>
/// The rules of the mix. A clip sounds at most <see cref="MaxCopies"/> times at once, and a copy that
/// would start with another one of the same clip is left out: a row of flames lighting together
/// sounds as one roar instead of a dozen stacked into noise. Board sounds (<see cref="SoundEmitter.spatial"/>)
/// play quieter the farther they are from the hero, and quieter still off screen.
/// </summary>
public sealed class SoundMix
{
    public const int MaxCopies = 3;
    /// <summary>Copies of a clip that start closer together than this are one sound.</summary>
    public const float SameMoment = 0.05f;
    /// <summary>Board sounds within this distance of the hero (three cells) play at full volume...</summary>
    public const float NearDistance = 6f;
    /// <summary>...and fall off to <see cref="FarGain"/> at this distance (ten cells) and beyond.</summary>
    public const float FarDistance = 20f;
    public const float FarGain = 0.2f;
    /// <summary>A board sound the camera does not see plays at this share of its volume.</summary>
    public const float OutOfViewGain = 0.4f;

    private struct Copy
    {
        public SoundClip Clip;
        public SoundEmitter Emitter;
        public bool Main;
        public float Volume;
        public double Start, End;
    }

    private readonly List<Copy> copies = new(64);

    /// <summary>
    /// Whether a new copy of <paramref name="clip"/> may start now at <paramref name="volume"/>; if so it
    /// is counted until it ends (a loop, until its emitter stops or plays something else). A copy left
    /// out because another started at the same moment lends that one its volume when it is louder, so
    /// that flames lighting together sound as loud as the nearest of them.
    /// </summary>
    internal bool Admit(SoundEmitter emitter, SoundClip clip, bool main, bool loop, double now, float volume)
    {
        int same = 0;
        for (int i = copies.Count - 1; i >= 0; i--)
        {
            var c = copies[i];
            bool replaced = main && c.Main && ReferenceEquals(c.Emitter, emitter);
            if (c.End <= now || replaced || !c.Emitter.Exists())
            {
                copies.RemoveAt(i);
                continue;
            }
            if (!ReferenceEquals(c.Clip, clip) && c.Clip.Path != clip.Path) continue;
            if (now - c.Start < SameMoment)
            {
                if (c.Main && volume > c.Volume)
                {
                    c.Volume = volume;
                    copies[i] = c;
                    Audio.Backend?.SetVolume(c.Emitter, volume);
                }
                return false;
            }
            if (++same >= MaxCopies) return false;
        }
        copies.Add(new Copy
        {
            Clip = clip, Emitter = emitter, Main = main, Volume = volume,
            Start = now, End = loop ? double.MaxValue : now + clip.Length,
        });
        return true;
    }

    /// <summary>The emitter's main sound stopped: it no longer counts.</summary>
    internal void Stopped(SoundEmitter emitter)
    {
        for (int i = copies.Count - 1; i >= 0; i--)
            if (copies[i].Main && ReferenceEquals(copies[i].Emitter, emitter)) copies.RemoveAt(i);
    }

    /// <summary>How loud a board sound at <paramref name="position"/> plays, from 0 to 1.</summary>
    public static float Gain(Vector3 position, Transform? focus, Camera? camera)
    {
        float gain = 1f;
        if (focus != null)
        {
            var d = position - focus.Position;
            float distance = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            float t = Math.Clamp((distance - NearDistance) / (FarDistance - NearDistance), 0f, 1f);
            gain = 1f + (FarGain - 1f) * t;
        }
        if (camera != null)
        {
            var v = camera.WorldToViewport(position);
            if (v.Z <= 0f || v.X < 0f || v.X > 1f || v.Y < 0f || v.Y > 1f) gain *= OutOfViewGain;
        }
        return gain;
    }
}

/// <summary>The ears of the scene; switching every listener off silences the game.</summary>
public sealed class AudioListener : Component
{
    [Authored] internal bool enabledFlag = true;

    public bool Enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            Audio.ListenersChanged();
        }
    }

    internal override void Activated()
    {
        if (!SceneObject.scene!.listeners.Contains(this)) SceneObject.scene.listeners.Add(this);
        Audio.ListenersChanged();
    }

    internal override void Deactivated() => Audio.ListenersChanged();
}

/// <summary>A source of sound on an object: a clip, a loop flag and a volume.</summary>
public sealed class SoundEmitter : Component
{
    public SoundClip? clip;
    public bool loop;
    public bool playOnStart;
    /// <summary>A sound of the board (a hazard, an enemy) rather than of the menu or the music: see <see cref="SoundMix.Gain"/>.</summary>
    public bool spatial;
    [Authored] private float volume = 1f;
    private double startedAt = -1;
    private float playingLength;
    private bool looping;
    private bool started;

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (IsPlaying) Audio.Backend?.SetVolume(this, Heard(volume));
        }
    }

    /// <summary>True from <see cref="Play"/> until the clip ends (never, when looping) or <see cref="Stop"/>.</summary>
    public bool IsPlaying =>
        startedAt >= 0 && (looping || Time.UnscaledNow - startedAt < playingLength);

    public void Play()
    {
        if (clip == null || !Exists() || !SceneObject.ActiveInHierarchy) return;
        startedAt = Time.UnscaledNow;
        playingLength = clip.Length;
        looping = loop;
        // Left out of the mix (one copy too many), the sound still counts as playing for the game.
        float heard = Heard(volume);
        if (Audio.Mix?.Admit(this, clip, main: true, loop, startedAt, heard) ?? true)
            Audio.Backend?.Play(this, clip, loop, heard, false);
        else Audio.Backend?.Stop(this);
    }

    /// <summary>Plays a clip once on top of whatever this emitter plays.</summary>
    public void PlayOnce(SoundClip? once)
    {
        if (once == null || !Exists() || !SceneObject.ActiveInHierarchy) return;
        float heard = Heard(volume);
        if (Audio.Mix?.Admit(this, once, main: false, loop: false, Time.UnscaledNow, heard) ?? true)
            Audio.Backend?.Play(this, once, false, heard, true);
    }

    public void Stop()
    {
        if (startedAt < 0) return;
        startedAt = -1;
        Audio.Mix?.Stopped(this);
        Audio.Backend?.Stop(this);
    }

    /// <summary>The volume the mix plays at: a board sound's for where it is, any other as it is set.</summary>
    private float Heard(float set) =>
        spatial ? set * SoundMix.Gain(Transform.Position, Audio.Focus, Camera.Main) : set;

    internal override void Activated()
    {
        if (playOnStart && !started) { started = true; Play(); }
    }

    internal override void Deactivated() => Stop();
}
