using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Quor.Levels;
using Quor.Platform;

namespace Quor.Services;

/// <summary>
/// One endless run as it was played, enough to play it again on the same engine: where the random
/// generators and the frame stood when it began, the saves it began with that decide how it plays
/// (gold for a continue, the items, the hero, the pace), each frame's time step and which button was
/// pressed, let go or clicked in which frame, and what it came to. Kept beside the saves, one file per
/// pace list, and written as they are (temporary file, sync, rename).
/// </summary>
public sealed class RunRecord
{
    // The file: "QRUN", the format's version, the length and SHA-256 of the body, then the body, deflated.
    private static readonly byte[] Magic = "QRUN"u8.ToArray();
    private const ushort Version = 1;
    private const int HeaderBytes = 4 + 2 + 4 + 32;
    /// <summary>No run honestly comes near this (an hour and a half at 60 frames a second is a third of it); a bigger file is no record.</summary>
    public const int MaxFrames = 1 << 20;
    private const int MaxFileBytes = 16 << 20;

    public enum Press : byte { Down, Up, Click }

    /// <summary>The pieces and settings the run was laid from (<see cref="LibraryFingerprint"/>).</summary>
    public string library = "";
    public string character = SaveKeys.DefaultCharacterType;
    public bool relaxed;
    public int gold, speedUpItems, invincibleItems;
    public int screenWidth = 1280, screenHeight = 720;
    public List<(string name, uint[] state)> random = new();
    public FrameState firstFrame;
    /// <summary>What the run came to: the distance, the gold it picked up, what ended it.</summary>
    public int score, runGold;
    public HarmKind cause;
    /// <summary>The time step of every frame after the first.</summary>
    public readonly List<float> frames = new();
    /// <summary>Which button (by its place among the scene's buttons) had what done to it in which frame, in order.</summary>
    public readonly List<(int frame, int button, Press press)> presses = new();

    // ---- where records are kept -------------------------------------------------------------

    /// <summary>The file of the best run of a pace list, beside the saves.</summary>
    public static string? PathFor(bool relaxedPace)
    {
        var prefs = Engine.Current?.Prefs.FilePath;
        if (prefs == null) return null;
        return Path.Combine(Path.GetDirectoryName(prefs)!, relaxedPace ? "best-run-relaxed.qrun" : "best-run.qrun");
    }

    // ---- the board library's fingerprint ------------------------------------------------------

    private static string? fingerprint, fingerprintFolder;

    /// <summary>
    /// A hash over the board settings file and every piece file of the library (their paths and
    /// contents): a run recorded on other pieces would not be laid the same way, so it is not played.
    /// </summary>
    public static string LibraryFingerprint()
    {
        var folder = PatternSettings.patternPath ?? "";
        if (fingerprint != null && fingerprintFolder == folder) return fingerprint;
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Resources.LoadBytes(PatternSettings.FileName) ?? []);
        foreach (var (path, _) in Resources.ListFiles(folder, PatternFile.Extension))
        {
            hash.AppendData(Encoding.UTF8.GetBytes(path + "\n"));
            hash.AppendData(Resources.LoadBytes(path, PatternFile.Extension) ?? []);
        }
        fingerprintFolder = folder;
        return fingerprint = Convert.ToHexString(hash.GetHashAndReset());
    }

    // ---- writing ----------------------------------------------------------------------------------

    /// <summary>Writes the run up to and with frame <paramref name="lastFrame"/> (what came after, such as the way out, is left out).</summary>
    public void Save(string path, int lastFrame)
    {
        int frameCount = Math.Clamp(lastFrame, 0, frames.Count);
        int pressCount = 0;
        while (pressCount < presses.Count && presses[pressCount].frame <= frameCount) pressCount++;
        var body = new MemoryStream();
        using (var deflate = new DeflateStream(body, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(deflate, Encoding.UTF8))
        {
            w.Write(library);
            w.Write(character);
            w.Write(relaxed);
            w.Write(gold); w.Write(speedUpItems); w.Write(invincibleItems);
            w.Write(screenWidth); w.Write(screenHeight);
            w.Write((byte)random.Count);
            foreach (var (name, state) in random)
            {
                w.Write(name);
                foreach (var word in state) w.Write(word);
            }
            w.Write(firstFrame.Delta); w.Write(firstFrame.UnscaledDelta); w.Write(firstFrame.PhysicsDebt);
            w.Write(score); w.Write(runGold); w.Write((int)cause);
            w.Write(frameCount);
            for (int i = 0; i < frameCount; i++) w.Write(frames[i]);
            w.Write(pressCount);
            for (int i = 0; i < pressCount; i++)
            {
                var (frame, button, press) = presses[i];
                w.Write(frame); w.Write((ushort)button); w.Write((byte)press);
            }
        }
        var bytes = body.ToArray();
        var file = new byte[HeaderBytes + bytes.Length];
        Magic.CopyTo(file, 0);
        BitConverter.TryWriteBytes(file.AsSpan(4), Version);
        BitConverter.TryWriteBytes(file.AsSpan(6), bytes.Length);
        SHA256.HashData(bytes).CopyTo(file, 10);
        bytes.CopyTo(file, HeaderBytes);
        AtomicFile.Write(path, file);
    }

    // ---- reading --------------------------------------------------------------------------------

    /// <summary>The record in <paramref name="path"/>; null when there is none, or (with a log line naming the file) when it is damaged.</summary>
    public static RunRecord? Load(string? path)
    {
        if (path == null || !File.Exists(path)) return null;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) return Damaged(path, "it is larger than any run");
            var file = File.ReadAllBytes(path);
            if (file.Length < HeaderBytes || !file.AsSpan(0, 4).SequenceEqual(Magic)) return Damaged(path, "it is not a run's record");
            if (BitConverter.ToUInt16(file, 4) != Version) return Damaged(path, "it is of another version of the game");
            int length = BitConverter.ToInt32(file, 6);
            if (length != file.Length - HeaderBytes) return Damaged(path, "it is cut short");
            var body = file.AsSpan(HeaderBytes);
            if (!SHA256.HashData(body).AsSpan().SequenceEqual(file.AsSpan(10, 32))) return Damaged(path, "its contents do not match their checksum");
            return Read(new MemoryStream(file, HeaderBytes, length, writable: false)) ?? Damaged(path, "its contents are out of range");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or EndOfStreamException or ArgumentException)
        {
            return Damaged(path, e.Message);
        }
    }

    private static RunRecord? Damaged(string path, string why)
    {
        Log.Warning($"The best run's record {path} is damaged ({why}); it is skipped, and the next best run replaces it.");
        return null;
    }

    private static RunRecord? Read(Stream body)
    {
        using var deflate = new DeflateStream(body, CompressionMode.Decompress);
        using var r = new BinaryReader(deflate, Encoding.UTF8);
        var record = new RunRecord
        {
            library = r.ReadString(),
            character = r.ReadString(),
            relaxed = r.ReadBoolean(),
            gold = r.ReadInt32(), speedUpItems = r.ReadInt32(), invincibleItems = r.ReadInt32(),
            screenWidth = r.ReadInt32(), screenHeight = r.ReadInt32(),
        };
        int streams = r.ReadByte();
        for (int i = 0; i < streams; i++)
        {
            var name = r.ReadString();
            uint[] state = [r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32()];
            if ((state[0] | state[1] | state[2] | state[3]) == 0) return null;
            record.random.Add((name, state));
        }
        record.firstFrame = new FrameState(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        (record.score, record.runGold) = (r.ReadInt32(), r.ReadInt32());
        int cause = r.ReadInt32();
        if (!Enum.IsDefined((HarmKind)cause)) return null;
        record.cause = (HarmKind)cause;
        int frames = r.ReadInt32();
        if (frames is < 0 or > MaxFrames || record.score is <= 0 or > 1_000_000 || record.screenWidth <= 0 || record.screenHeight <= 0) return null;
        for (int i = 0; i < frames; i++)
        {
            float dt = r.ReadSingle();
            if (!float.IsFinite(dt) || dt is < 0f or > 1f) return null;
            record.frames.Add(dt);
        }
        int presses = r.ReadInt32();
        if (presses < 0 || presses > MaxFrames * 4) return null;
        int last = 0;
        for (int i = 0; i < presses; i++)
        {
            int frame = r.ReadInt32();
            int button = r.ReadUInt16();
            var press = (Press)r.ReadByte();
            if (frame < last || frame > frames || !Enum.IsDefined(press)) return null;
            last = frame;
            record.presses.Add((frame, button, press));
        }
        return record;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{score} m, {runGold} gold, {frames.Count + 1} frames, {presses.Count} presses");
}
