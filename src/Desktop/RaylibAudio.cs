using Quor.Platform;
using Raylib_cs;

namespace Quor.Desktop;

/// <summary>
/// Plays the game's sounds through raylib's audio device. Each clip is loaded once; each emitter
/// plays its main sound through its own alias of it (loops and long clips stream as music), and
/// one-shots go through a few shared aliases beside it. Without a device the game stays silent and
/// says so once.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Clips longer than this stream from disk instead of being held in memory.</summary>
    private const float StreamAbove = 12f;
    private const int OneShotVoices = 4;

    private readonly bool ready;
    private readonly Dictionary<string, Sound?> sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, OneShots> oneShots = new(StringComparer.Ordinal);
    private readonly List<Voice> voices = new();

    /// <param name="muted">Silence for the session: no device is opened, and the stored volume is left alone.</param>
    public RaylibAudio(bool muted = false)
    {
        if (muted)
        {
            Log.Info("Sound is off for this session (--mute).");
            return;
        }
        if (DeviceMayExist())
        {
            // raylib reports a missing device at warning level; the game says it once in its own words.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            ready = Raylib.IsAudioDeviceReady();
            if (ready) Limiter.AttachToDevice();
            // Streams (the music, the loops) are refilled from the frame loop: a third of a second of
            // sound in hand rides out a long frame (a floor being laid, a busy machine) without a gap.
            Raylib.SetAudioStreamBufferSizeDefault(16384);
        }
        if (!ready) Log.Warning("No sound device could be opened; the game runs silent.");
    }

    /// <summary>
    /// False on a Linux machine with neither a sound card nor a sound server (a container, a virtual
    /// screen in CI): there the probe would only fill the terminal with ALSA's complaints.
    /// </summary>
    private static bool DeviceMayExist()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        if (File.Exists("/run/pulse/native") || File.Exists("/var/run/pulse/native")) return true;
        try { return !File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.Ordinal); }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    public bool IsReady => ready;

    /// <summary>Emitters that hold a voice (until they are destroyed).</summary>
    internal int VoiceCount => voices.Count;

    /// <summary>True while the device is actually playing the emitter's main sound.</summary>
    internal bool IsSounding(SoundEmitter emitter) => VoiceOf(emitter)?.IsSounding ?? false;

    /// <summary>How often the emitter's looping sound ran out and was started again.</summary>
    internal int LoopsOf(SoundEmitter emitter) => VoiceOf(emitter)?.Loops ?? 0;

    public void Play(SoundEmitter emitter, SoundClip clip, bool loop, float volume, bool oneShot)
    {
        if (!ready || clip.File == null) return;
        if (oneShot)
        {
            PlayOnce(clip, volume);
            return;
        }
        var voice = VoiceOf(emitter) ?? AddVoice(emitter);
        // A loop streams, so that the decoder runs its end into its start without a gap (a click).
        bool stream = loop || clip.Length > StreamAbove;
        if (!voice.Holds(clip, stream))
        {
            Sound? data = stream ? null : Base(clip);
            if (!stream && data == null) return;
            if (!voice.Load(clip, data)) return;
        }
        voice.Loop = loop;
        voice.Volume = volume;
        voice.Start();
    }

    public void Stop(SoundEmitter emitter) => VoiceOf(emitter)?.Stop();

    public void SetVolume(SoundEmitter emitter, float volume)
    {
        var voice = VoiceOf(emitter);
        if (voice != null) voice.Volume = volume;
    }

    public void SetMasterVolume(float volume)
    {
        if (ready) Raylib.SetMasterVolume(volume);
    }

    /// <summary>Once a frame: feeds music streams, lets go of destroyed emitters.</summary>
    public void Update()
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var voice = voices[i];
            if (voice.Emitter.Exists()) voice.Update();
            else
            {
                voice.Dispose();
                voices.RemoveAt(i);
            }
        }
    }

    private Voice? VoiceOf(SoundEmitter emitter)
    {
        foreach (var v in voices)
            if (ReferenceEquals(v.Emitter, emitter)) return v;
        return null;
    }

    private Voice AddVoice(SoundEmitter emitter)
    {
        var voice = new Voice(emitter);
        voices.Add(voice);
        return voice;
    }

    private void PlayOnce(SoundClip clip, float volume)
    {
        if (!oneShots.TryGetValue(clip.File!, out var pool))
        {
            var sound = Base(clip);
            if (sound == null) return;
            pool = new OneShots(sound.Value);
            oneShots[clip.File!] = pool;
        }
        pool.Play(volume);
    }

    /// <summary>The clip's sound data, loaded on first use; null (logged once) when it cannot be read.</summary>
    private Sound? Base(SoundClip clip)
    {
        if (clip.Length > StreamAbove) return null;
        var file = clip.File!;
        if (sounds.TryGetValue(file, out var cached)) return cached;
        Sound? sound = Raylib.LoadSound(file);
        if (!Raylib.IsSoundValid(sound.Value))
        {
            Log.Error($"Could not load the sound {file}.");
            sound = null;
        }
        sounds[file] = sound;
        return sound;
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var v in voices) v.Dispose();
        voices.Clear();
        foreach (var pool in oneShots.Values) pool.Dispose();
        oneShots.Clear();
        foreach (var s in sounds.Values)
            if (s != null) Raylib.UnloadSound(s.Value);
        sounds.Clear();
        Limiter.DetachFromDevice();
        Raylib.CloseAudioDevice();
    }

    /// <summary>An emitter's main sound: an alias of a loaded clip, or a music stream for a loop or a long one.</summary>
    private sealed class Voice(SoundEmitter emitter) : IDisposable
    {
        private SoundClip? clip;
        private Sound alias;
        private Music music;
        private bool hasAlias, hasMusic, playing;
        private float volume = 1f;
        private float streamedTo;

        public SoundEmitter Emitter => emitter;
        public bool Loop { get; set; }
        public int Loops { get; private set; }

        public float Volume
        {
            get => volume;
            set
            {
                volume = value;
                if (hasAlias) Raylib.SetSoundVolume(alias, value);
                if (hasMusic) Raylib.SetMusicVolume(music, value);
            }
        }

        public bool IsSounding =>
            playing && (hasAlias ? (bool)Raylib.IsSoundPlaying(alias) : hasMusic && Raylib.IsMusicStreamPlaying(music));

        public bool Holds(SoundClip c, bool stream) => ReferenceEquals(clip, c) && (stream ? hasMusic : hasAlias);

        /// <summary>Holds <paramref name="c"/> as an alias of its loaded <paramref name="data"/>, or streams it when there is none.</summary>
        public bool Load(SoundClip c, Sound? data)
        {
            Dispose();
            clip = c;
            if (data != null)
            {
                alias = Raylib.LoadSoundAlias(data.Value);
                hasAlias = true;
                return true;
            }
            music = Raylib.LoadMusicStream(c.File!);
            hasMusic = Raylib.IsMusicValid(music);
            if (!hasMusic) Log.Error($"Could not stream the sound {c.File}.");
            return hasMusic;
        }

        public void Start()
        {
            playing = true;
            streamedTo = 0f;
            if (hasAlias)
            {
                Raylib.SetSoundVolume(alias, volume);
                Raylib.PlaySound(alias);
            }
            if (hasMusic)
            {
                music.Looping = Loop;
                Raylib.SetMusicVolume(music, volume);
                Raylib.StopMusicStream(music);
                Raylib.PlayMusicStream(music);
            }
        }

        public void Stop()
        {
            playing = false;
            if (hasAlias) Raylib.StopSound(alias);
            if (hasMusic) Raylib.StopMusicStream(music);
        }

        public void Update()
        {
            if (!playing) return;
            if (hasAlias)
            {
                playing = Raylib.IsSoundPlaying(alias);
                return;
            }
            if (!hasMusic) return;
            Raylib.UpdateMusicStream(music);
            float at = Raylib.GetMusicTimePlayed(music);
            if (at < streamedTo) Loops++; // the stream went round to its start
            streamedTo = at;
        }

        public void Dispose()
        {
            if (hasAlias) Raylib.UnloadSoundAlias(alias);
            if (hasMusic) Raylib.UnloadMusicStream(music);
            hasAlias = hasMusic = playing = false;
            clip = null;
        }
    }

    /// <summary>A few aliases of one clip taken in turn, so quick repeats overlap instead of cutting off.</summary>
    private sealed class OneShots : IDisposable
    {
        private readonly Sound[] aliases = new Sound[OneShotVoices];
        private int next;

        public OneShots(Sound sound)
        {
            for (int i = 0; i < aliases.Length; i++) aliases[i] = Raylib.LoadSoundAlias(sound);
        }

        public void Play(float volume)
        {
            var alias = aliases[next];
            next = (next + 1) % aliases.Length;
            Raylib.SetSoundVolume(alias, volume);
            Raylib.PlaySound(alias);
        }

        public void Dispose()
        {
            foreach (var a in aliases) Raylib.UnloadSoundAlias(a);
        }
    }
}
