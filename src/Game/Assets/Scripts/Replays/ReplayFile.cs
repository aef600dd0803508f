using System.IO.Compression;
using System.Text;
using Engine;

/// <summary>How a recorded race ended; a replay must end the same way.</summary>
public sealed record RaceOutcome(long FinishFrame, int Rank, bool Won, int RedDeaths, int ObstacleDeaths, ulong PositionsHash);

/// <summary>
/// One recorded session up to the end of a race: what the world started from (seed, cohort, language, the data
/// folder's small save files) and every frame's length and input. Playing it from a fresh world repeats the race.
/// Stored gzipped; a frame whose input did not change costs a byte.
/// </summary>
public sealed class ReplayFile
{
    private const uint Magic = 0x50524446; // "FDRP"
    // 2 adds the play-changing flags after the screen size
    private const int Version = 2;

    public int Seed;
    public string? Cohort;
    public string? Language;
    public string? StartScene;
    public int Level;
    public int ScreenWidth = 540, ScreenHeight = 960;
    /// <summary>The game scene was opened in creative mode (--creative).</summary>
    public bool Creative;
    /// <summary>
    /// The tuning overlay was open at some point of the session: it pauses the game and edits fields, and neither
    /// is recorded, so the replay may not end the same way.
    /// </summary>
    public bool Tuned;
    /// <summary>Save files of the data folder at start-up (settings, preferences, remote configuration).</summary>
    public Dictionary<string, byte[]> DataFiles = new(StringComparer.Ordinal);
    public RaceOutcome? Outcome;
    /// <summary>Frame lengths and input, encoded by <see cref="FrameEncoder"/>.</summary>
    public byte[] Frames = Array.Empty<byte>();
    public int FrameCount;

    /// <summary>Files worth carrying: the stores a race reads at start-up. Logs and replays stay behind.</summary>
    public static bool IsCarriedFile(string name) =>
        name == SettingsStore.FileName || name == RemoteConfigFile || name.EndsWith(".tambersave", StringComparison.Ordinal);

    /// <summary>The remote configuration as the session read it: the data folder's, or the --remote-config file's.</summary>
    public const string RemoteConfigFile = "remote-config.json";

    public void Write(Stream stream)
    {
        using var gz = new GZipStream(stream, CompressionLevel.Optimal, leaveOpen: true);
        using var w = new BinaryWriter(gz, Encoding.UTF8);
        w.Write(Magic);
        w.Write(Version);
        w.Write(Seed);
        WriteOptional(w, Cohort);
        WriteOptional(w, Language);
        WriteOptional(w, StartScene);
        w.Write(Level);
        w.Write(ScreenWidth);
        w.Write(ScreenHeight);
        w.Write((Creative ? 1 : 0) | (Tuned ? 2 : 0));
        w.Write(DataFiles.Count);
        foreach (var (name, bytes) in DataFiles)
        {
            w.Write(name);
            w.Write(bytes.Length);
            w.Write(bytes);
        }
        w.Write(Outcome != null);
        if (Outcome is { } o)
        {
            w.Write(o.FinishFrame);
            w.Write(o.Rank);
            w.Write(o.Won);
            w.Write(o.RedDeaths);
            w.Write(o.ObstacleDeaths);
            w.Write(o.PositionsHash);
        }
        w.Write(FrameCount);
        w.Write(Frames.Length);
        w.Write(Frames);
    }

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        Write(ms);
        return ms.ToArray();
    }

    /// <summary>Reads a replay; a broken or foreign file gives null and a reason.</summary>
    public static ReplayFile? Read(string path, out string? error)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return Read(stream, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    public static ReplayFile? Read(Stream stream, out string? error)
    {
        error = null;
        try
        {
            using var gz = new GZipStream(stream, CompressionMode.Decompress, leaveOpen: true);
            using var r = new BinaryReader(gz, Encoding.UTF8);
            if (r.ReadUInt32() != Magic) { error = "not a replay file"; return null; }
            int version = r.ReadInt32();
            if (version is < 1 or > Version) { error = $"replay version {version} is not supported"; return null; }
            var f = new ReplayFile
            {
                Seed = r.ReadInt32(),
                Cohort = ReadOptional(r),
                Language = ReadOptional(r),
                StartScene = ReadOptional(r),
                Level = r.ReadInt32(),
                ScreenWidth = r.ReadInt32(),
                ScreenHeight = r.ReadInt32(),
            };
            if (version >= 2)
            {
                int flags = r.ReadInt32();
                f.Creative = (flags & 1) != 0;
                f.Tuned = (flags & 2) != 0;
            }
            int files = r.ReadInt32();
            if (files is < 0 or > 1000) { error = "bad file count"; return null; }
            for (int i = 0; i < files; i++)
            {
                string name = r.ReadString();
                int len = r.ReadInt32();
                if (len is < 0 or > 16 << 20 || !DataStorage.IsSafeFileName(name) || !IsCarriedFile(name)) { error = $"bad carried file '{name}'"; return null; }
                f.DataFiles[name] = r.ReadBytes(len);
            }
            if (r.ReadBoolean())
                f.Outcome = new RaceOutcome(r.ReadInt64(), r.ReadInt32(), r.ReadBoolean(), r.ReadInt32(), r.ReadInt32(), r.ReadUInt64());
            f.FrameCount = r.ReadInt32();
            int n = r.ReadInt32();
            if (n < 0 || f.FrameCount < 0) { error = "bad frame data"; return null; }
            f.Frames = r.ReadBytes(n);
            if (f.Frames.Length != n) { error = "the file is cut short"; return null; }
            return f;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or EndOfStreamException or FormatException or ArgumentException)
        {
            error = "unreadable replay: " + e.Message;
            return null;
        }
    }

    private static void WriteOptional(BinaryWriter w, string? s)
    {
        w.Write(s != null);
        if (s != null) w.Write(s);
    }

    private static string? ReadOptional(BinaryReader r) => r.ReadBoolean() ? r.ReadString() : null;
}

/// <summary>
/// Frame records: a flag byte, then only what changed since the previous frame (length, pointer, keys, scroll,
/// typed text). Text and scroll are per-frame events, so they are written on every frame that has them.
/// </summary>
public sealed class FrameEncoder
{
    [Flags]
    private enum Changed : byte { None = 0, Length = 1, Pointer = 2, Keys = 4, Scroll = 8, Text = 16, Realtime = 32 }

    private float lastLength = float.NaN;
    private float lastX = float.NaN, lastY = float.NaN;
    private bool lastDown;
    private readonly bool[] lastKeys = new bool[(int)Key.Count];

    public void Write(BinaryWriter w, float length, double realtime, double unscaledTime, InputFrame f)
    {
        var c = Changed.None;
        // headless frames keep real time equal to frame time; a window's wall clock is written out
        if (realtime != unscaledTime) c |= Changed.Realtime;
        if (BitConverter.SingleToInt32Bits(length) != BitConverter.SingleToInt32Bits(lastLength)) c |= Changed.Length;
        if (f.PointerPosition.X != lastX || f.PointerPosition.Y != lastY || f.PointerDown != lastDown) c |= Changed.Pointer;
        if (!f.KeysDown.AsSpan().SequenceEqual(lastKeys)) c |= Changed.Keys;
        if (f.ScrollDelta != 0) c |= Changed.Scroll;
        if (f.Text.Count > 0) c |= Changed.Text;
        w.Write((byte)c);
        if ((c & Changed.Length) != 0) { w.Write(length); lastLength = length; }
        if ((c & Changed.Pointer) != 0)
        {
            w.Write(f.PointerPosition.X);
            w.Write(f.PointerPosition.Y);
            w.Write(f.PointerDown);
            lastX = f.PointerPosition.X;
            lastY = f.PointerPosition.Y;
            lastDown = f.PointerDown;
        }
        if ((c & Changed.Keys) != 0)
        {
            ulong lo = 0, hi = 0;
            for (int k = 0; k < lastKeys.Length; k++)
            {
                if (!f.KeysDown[k]) continue;
                if (k < 64) lo |= 1UL << k; else hi |= 1UL << (k - 64);
            }
            w.Write(lo);
            w.Write(hi);
            Array.Copy(f.KeysDown, lastKeys, lastKeys.Length);
        }
        if ((c & Changed.Scroll) != 0) w.Write(f.ScrollDelta);
        if ((c & Changed.Text) != 0)
        {
            w.Write((ushort)Math.Min(f.Text.Count, ushort.MaxValue));
            for (int i = 0; i < f.Text.Count && i < ushort.MaxValue; i++) w.Write((ushort)f.Text[i]);
        }
        if ((c & Changed.Realtime) != 0) w.Write(realtime);
    }

    /// <summary>
    /// Reads the next frame into <paramref name="f"/> (which keeps what did not change); gives its length and,
    /// when the recording had one apart from frame time, its real time.
    /// </summary>
    public static (float Length, double? Realtime) Read(BinaryReader r, InputFrame f, float previousLength)
    {
        var c = (Changed)r.ReadByte();
        float length = (c & Changed.Length) != 0 ? r.ReadSingle() : previousLength;
        if ((c & Changed.Pointer) != 0)
        {
            f.PointerPosition = new System.Numerics.Vector2(r.ReadSingle(), r.ReadSingle());
            f.PointerDown = r.ReadBoolean();
        }
        if ((c & Changed.Keys) != 0)
        {
            ulong lo = r.ReadUInt64(), hi = r.ReadUInt64();
            for (int k = 0; k < f.KeysDown.Length; k++)
                f.KeysDown[k] = k < 64 ? (lo >> k & 1) != 0 : (hi >> (k - 64) & 1) != 0;
        }
        f.ScrollDelta = (c & Changed.Scroll) != 0 ? r.ReadSingle() : 0f;
        f.Text.Clear();
        if ((c & Changed.Text) != 0)
        {
            int n = r.ReadUInt16();
            for (int i = 0; i < n; i++) f.Text.Add((char)r.ReadUInt16());
        }
        double? realtime = (c & Changed.Realtime) != 0 ? r.ReadDouble() : null;
        return (length, realtime);
    }
}
