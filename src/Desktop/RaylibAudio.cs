using System.Runtime.InteropServices;
using Quor.Platform;
using Raylib_cs;

namespace Quor.Desktop;

/// <summary>
/// Plays the game's sounds through raylib's audio device. Each clip is loaded once; each emitter
/// plays its main sound through its own alias of it (loops and long clips stream as music), and
/// one-shots go through a few shared aliases beside it. Without a device the game stays silent and
/// says so once.
/// </summary>
/// <remarks>
/// The streams are fed by a thread of their own every <see cref="FeedInterval"/> ms, not by the frame
/// loop, so that a late frame (a floor being laid, a busy machine) is never heard. Every call that
/// touches a stream's decoder or a sound's play state goes through <see cref="gate"/>: raylib locks
/// its own mixer against each call, but not a stream's decoder, which a stop, a seek or an unload on
/// the window's thread would otherwise move under the feeder's read.
/// </remarks>
internal sealed partial class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Clips longer than this stream from disk instead of being held in memory.</summary>
    private const float StreamAbove = 12f;
    private const int OneShotVoices = 4;
    private const int FeedInterval = 10;

    private readonly Lock gate = new();
    private readonly ManualResetEventSlim closing = new();
    private readonly Thread? feeder;
    private bool ready;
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
            OpenDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            ready = Raylib.IsAudioDeviceReady();
            if (ready) Limiter.AttachToDevice();
            // A third of a second of sound in hand: the feeder comes round thirty times before a
            // stream runs dry, even when a machine busy to the full keeps it waiting for a core.
            Raylib.SetAudioStreamBufferSizeDefault(16384);
        }
        if (!ready)
        {
            Log.Warning("No sound device could be opened; the game runs silent.");
            return;
        }
        feeder = new Thread(Feed) { Name = "Sound feeder", IsBackground = true };
        feeder.Start();
    }

    /// <summary>The feeder's loop: tops up every playing stream, then waits its interval or the close.</summary>
    private void Feed()
    {
        do
        {
            lock (gate)
                foreach (var voice in voices) voice.Feed();
        }
        while (!closing.Wait(FeedInterval));
    }

    /// <summary>
    /// How many milliseconds of sound the sound server holds ahead of the device's mixer. The few tens
    /// miniaudio asks PulseAudio (or PipeWire in its place) for are overrun whenever a busy machine
    /// keeps the mixer's thread from a core for a moment, and the server then plays silence: a click,
    /// a gap in the music. Fifty ride that out and still put a coin's sound within a twentieth of a
    /// second of its pickup.
    /// </summary>
    private const string ServerLatency = "50";
    private const string LatencyVariable = "PULSE_LATENCY_MSEC";

    /// <summary>
    /// Opens the device with the server holding <see cref="ServerLatency"/> for it. The sound library
    /// reads that from the environment as the device connects; it is taken away again at once, so the
    /// programs the game starts get the environment they had. A player's own setting is left alone.
    /// </summary>
    private static void OpenDevice()
    {
        bool ours = OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable(LatencyVariable))
            && setenv(LatencyVariable, ServerLatency, 0) == 0;
        Raylib.InitAudioDevice();
        if (ours) _ = unsetenv(LatencyVariable);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);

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
    internal int VoiceCount
    {
        get { lock (gate) return voices.Count; }
    }

    /// <summary>True while the device is actually playing the emitter's main sound.</summary>
    internal bool IsSounding(SoundEmitter emitter)
    {
        lock (gate) return VoiceOf(emitter)?.IsSounding ?? false;
    }

    /// <summary>How often the emitter's looping sound ran out and was started again.</summary>
    internal int LoopsOf(SoundEmitter emitter)
    {
        lock (gate) return VoiceOf(emitter)?.Loops ?? 0;
    }

    public void Play(SoundEmitter emitter, SoundClip clip, bool loop, float volume, bool oneShot)
    {
        if (!ready || clip.File == null) return;
        // A loop streams, so that the decoder runs its end into its start without a gap (a click).
        bool stream = !oneShot && (loop || clip.Length > StreamAbove);
        // The clip is read from disk before the gate, which the feeder must never wait on for long.
        Sound? data = stream ? null : Base(clip);
        if (!stream && data == null) return;
        lock (gate)
        {
            if (!ready) return;
            if (oneShot)
            {
                PlayOnce(clip, data!.Value, volume);
                return;
            }
            var voice = VoiceOf(emitter) ?? AddVoice(emitter);
            if (!voice.Holds(clip, stream) && !voice.Load(clip, data)) return;
            voice.Loop = loop;
            voice.Volume = volume;
            voice.Start();
        }
    }

    public void Stop(SoundEmitter emitter)
    {
        lock (gate) VoiceOf(emitter)?.Stop();
    }

    public void SetVolume(SoundEmitter emitter, float volume)
    {
        lock (gate)
        {
            var voice = VoiceOf(emitter);
            if (voice != null) voice.Volume = volume;
        }
    }

    public void SetMasterVolume(float volume)
    {
        lock (gate)
            if (ready) Raylib.SetMasterVolume(volume);
    }

    /// <summary>Once a frame: lets go of the voices of destroyed emitters (the feeder keeps the rest going).</summary>
    public void Update()
    {
        lock (gate)
            for (int i = voices.Count - 1; i >= 0; i--)
            {
                var voice = voices[i];
                if (voice.Emitter.Exists()) continue;
                voice.Dispose();
                voices.RemoveAt(i);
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

    private void PlayOnce(SoundClip clip, Sound sound, float volume)
    {
        if (!oneShots.TryGetValue(clip.File!, out var pool))
        {
            pool = new OneShots(sound);
            oneShots[clip.File!] = pool;
        }
        pool.Play(volume);
    }

    /// <summary>The clip's sound data, loaded on first use; null (logged once) when it cannot be read.</summary>
    /// <remarks>On the window's thread only, as every caller of <see cref="IAudioBackend"/> is.</remarks>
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

    /// <summary>Stops the feeder (it finishes the round it is on), then lets go of every sound and closes the device.</summary>
    public void Dispose()
    {
        if (!ready) return;
        closing.Set();
        feeder?.Join();
        lock (gate)
        {
            ready = false;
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
        closing.Dispose();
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
                Feed(); // the first sound now, not at the feeder's next round
            }
        }

        public void Stop()
        {
            playing = false;
            if (hasAlias) Raylib.StopSound(alias);
            if (hasMusic) Raylib.StopMusicStream(music);
        }

        /// <summary>Tops up a stream's buffer (raylib runs a loop's end into its start) and counts the loops.</summary>
        public void Feed()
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
