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

/// <summary>Keeps a list of what played (the latest few thousand); used headless and in tests.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    private const int Kept = 4096;
    public readonly List<string> Played = new(Kept);

    public void Play(SoundEmitter emitter, SoundClip clip, bool loop, float volume, bool oneShot)
    {
        // A long headless run plays sounds without end: keep the newest half when the list is full.
        if (Played.Count == Kept) Played.RemoveRange(0, Kept / 2);
        Played.Add(clip.Path);
    }
    public void Stop(SoundEmitter emitter) { }
    public void SetVolume(SoundEmitter emitter, float volume) { }
    public void SetMasterVolume(float volume) { }
}

/// <summary>The master volume and the audio backend.</summary>
public static class Audio
{
    private static float master = 1f;

    public static float MasterVolume
    {
        get => master;
        set
        {
            master = Math.Clamp(value, 0f, 1f);
            Backend?.SetMasterVolume(ListenerOn ? master : 0f);
        }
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

    internal static void ListenersChanged() => Backend?.SetMasterVolume(ListenerOn ? master : 0f);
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
            if (IsPlaying) Audio.Backend?.SetVolume(this, volume);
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
        Audio.Backend?.Play(this, clip, loop, volume, false);
    }

    /// <summary>Plays a clip once on top of whatever this emitter plays.</summary>
    public void PlayOnce(SoundClip? once)
    {
        if (once == null || !Exists() || !SceneObject.ActiveInHierarchy) return;
        Audio.Backend?.Play(this, once, false, volume, true);
    }

    public void Stop()
    {
        if (startedAt < 0) return;
        startedAt = -1;
        Audio.Backend?.Stop(this);
    }

    internal override void Activated()
    {
        if (playOnStart && !started) { started = true; Play(); }
    }

    internal override void Deactivated() => Stop();
}
