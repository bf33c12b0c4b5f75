using System.Reflection;
using System.Text;
using Zorvik.Engine.Storage;

namespace Zorvik.Replays;

/// <summary>A file that is no replay this game can play: damaged, cut short, foreign or from another version.</summary>
public sealed class ReplayFileException : Exception
{
    public ReplayFileException(string message)
        : base(message)
    {
    }
}

/// <summary>What a run was started with: enough to start the same run again.</summary>
public sealed record ReplayHeader(string GameVersion, int Seed, ReplayMode Mode, bool Autoplay, string Settings);

public enum ReplayMode : byte
{
    Menu = 0,
    Round = 1,
    Rush = 2,
}

/// <summary>The built-in player's steering flags from <see cref="Frame"/> on.</summary>
public readonly record struct SteeringChange(long Frame, bool Left, bool Right);

/// <summary>The devices' input from <see cref="Frame"/> on: held keys (one bit per key), the pointer and the screen's size.</summary>
public readonly record struct DeviceInput(long Frame, UInt128 Keys, float PointerX, float PointerY, bool PointerDown, int ScreenWidth, int ScreenHeight);

/// <summary>A button the built-in player pressed in <see cref="Frame"/>, named by its place in the scene.</summary>
public readonly record struct ButtonPress(long Frame, string Path);

/// <summary>A conversation answer given by itself (the built-in player's) in <see cref="Frame"/>: a choice's index, or -1 for moving past a line.</summary>
public readonly record struct DialogueAnswer(long Frame, int Choice);

/// <summary>The game state's hash once <see cref="Frames"/> frames have run.</summary>
public readonly record struct Checkpoint(long Frames, ulong Hash);

/// <summary>
/// A recorded run: its header, the inputs as changes per frame, and checkpoints. The file is
/// small and binary: a magic, the format version, the body and a checksum over the body.
/// </summary>
public sealed class ReplayFile
{
    public const int FormatVersion = 4;

    /// <summary>Larger than any real replay; anything bigger is not one.</summary>
    public const int MaxFileBytes = 64 << 20;

    private static readonly byte[] Magic = "ZRVKRPLY"u8.ToArray();

    public ReplayFile(ReplayHeader header, long frames, IReadOnlyList<DeviceInput> devices, IReadOnlyList<SteeringChange> steering,
        IReadOnlyList<ButtonPress> presses, IReadOnlyList<DialogueAnswer> answers, IReadOnlyList<Checkpoint> checkpoints, byte[]? startingGhost = null)
    {
        StartingGhost = startingGhost ?? [];
        Devices = devices;
        Header = header;
        Frames = frames;
        Steering = steering;
        Presses = presses;
        Answers = answers;
        Checkpoints = checkpoints;
    }

    public ReplayHeader Header { get; }

    /// <summary>Frames the run lasted.</summary>
    public long Frames { get; }

    public IReadOnlyList<DeviceInput> Devices { get; }

    public IReadOnlyList<SteeringChange> Steering { get; }

    public IReadOnlyList<ButtonPress> Presses { get; }

    public IReadOnlyList<DialogueAnswer> Answers { get; }

    public IReadOnlyList<Checkpoint> Checkpoints { get; }

    /// <summary>The rush ghost the run started with, as its file holds it; empty for none. The ghost decides a rush's course.</summary>
    public byte[] StartingGhost { get; }

    /// <summary>This build's version: a replay plays back only on the build that made it.</summary>
    public static string CurrentGameVersion { get; } =
        typeof(ReplayFile).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(ReplayFile).Assembly.GetName().Version?.ToString() ?? "0";

    public byte[] ToBytes()
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Header.GameVersion);
            w.Write(Header.Seed);
            w.Write((byte)Header.Mode);
            w.Write(Header.Autoplay);
            w.Write(Header.Settings);
            w.Write(StartingGhost.Length);
            w.Write(StartingGhost);
            w.Write(Frames);
            w.Write(Devices.Count);
            foreach (var d in Devices)
            {
                w.Write(d.Frame);
                // One bit per key, low half first: the keyboard has more keys than 64.
                w.Write((ulong)d.Keys);
                w.Write((ulong)(d.Keys >> 64));
                w.Write(d.PointerX);
                w.Write(d.PointerY);
                w.Write(d.PointerDown);
                w.Write(d.ScreenWidth);
                w.Write(d.ScreenHeight);
            }
            w.Write(Steering.Count);
            foreach (var s in Steering)
            {
                w.Write(s.Frame);
                w.Write((byte)((s.Left ? 1 : 0) | (s.Right ? 2 : 0)));
            }
            w.Write(Presses.Count);
            foreach (var p in Presses)
            {
                w.Write(p.Frame);
                w.Write(p.Path);
            }
            w.Write(Answers.Count);
            foreach (var a in Answers)
            {
                w.Write(a.Frame);
                w.Write(a.Choice);
            }
            w.Write(Checkpoints.Count);
            foreach (var c in Checkpoints)
            {
                w.Write(c.Frames);
                w.Write(c.Hash);
            }
        }
        return ChecksummedFile.Wrap(Magic, FormatVersion, body.GetBuffer().AsSpan(0, (int)body.Length));
    }

    /// <summary>Replaces the file in one step, so a stopped write never leaves half a file.</summary>
    public void Save(string path) => AtomicFile.Write(Path.GetFullPath(path), ToBytes());

    public static ReplayFile Load(string path)
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(path)) throw new ReplayFileException($"'{path}' is a folder, not a replay");
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayFileException($"'{path}' does not exist");
            if (info.Length > MaxFileBytes) throw new ReplayFileException($"'{path}' is too large to be a replay");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFileException($"'{path}' cannot be read ({ex.Message})");
        }
        return Parse(bytes, $"'{path}'");
    }

    public static ReplayFile Parse(byte[] bytes, string name = "the replay")
    {
        var fault = ChecksummedFile.Open(bytes, Magic, FormatVersion, out var format, out var body);
        if (fault != ChecksummedFileFault.None)
        {
            throw new ReplayFileException(fault switch
            {
                ChecksummedFileFault.OtherKind => $"{name} is not a replay file",
                ChecksummedFileFault.OtherFormat => $"{name} has replay format {format}; this game plays format {FormatVersion}",
                ChecksummedFileFault.CutShort => $"{name} is cut short",
                ChecksummedFileFault.Damaged => $"{name} is damaged (its checksum does not match)",
                _ => $"{name} is damaged (bytes after its end)",
            });
        }
        try
        {
            return ReadBody(bytes[body], name);
        }
        catch (EndOfStreamException)
        {
            throw new ReplayFileException($"{name} is cut short");
        }
        catch (Exception ex) when (ex is IOException or FormatException or ArgumentException or DecoderFallbackException)
        {
            throw new ReplayFileException($"{name} is damaged ({ex.Message})");
        }
    }

    private static ReplayFile ReadBody(byte[] body, string name)
    {
        using var r = new BinaryReader(new MemoryStream(body), new UTF8Encoding(false, throwOnInvalidBytes: true));
        var version = r.ReadString();
        if (version != CurrentGameVersion)
            throw new ReplayFileException($"{name} was recorded by game version {version}; this is version {CurrentGameVersion}");
        var seed = r.ReadInt32();
        var mode = r.ReadByte();
        if (mode > (byte)ReplayMode.Rush) throw new ReplayFileException($"{name} is damaged (unknown mode {mode})");
        var autoplay = r.ReadBoolean();
        var settings = r.ReadString();
        var ghostLength = r.ReadInt32();
        if (ghostLength < 0 || ghostLength > body.Length) throw new ReplayFileException($"{name} is damaged (a ghost of {ghostLength} bytes)");
        var ghost = r.ReadBytes(ghostLength);
        if (ghost.Length != ghostLength) throw new EndOfStreamException();
        var frames = r.ReadInt64();
        if (frames < 0) throw new ReplayFileException($"{name} is damaged (negative length)");
        var devices = ReadList(r, body.Length, 41, () => new DeviceInput(r.ReadInt64(), ReadKeys(r), r.ReadSingle(), r.ReadSingle(),
            r.ReadBoolean(), r.ReadInt32(), r.ReadInt32()));
        var steering = ReadList(r, body.Length, 9, () =>
        {
            var frame = r.ReadInt64();
            var flags = r.ReadByte();
            return new SteeringChange(frame, (flags & 1) != 0, (flags & 2) != 0);
        });
        var presses = ReadList(r, body.Length, 9, () => new ButtonPress(r.ReadInt64(), r.ReadString()));
        var answers = ReadList(r, body.Length, 12, () => new DialogueAnswer(r.ReadInt64(), r.ReadInt32()));
        var checkpoints = ReadList(r, body.Length, 16, () => new Checkpoint(r.ReadInt64(), r.ReadUInt64()));
        if (r.BaseStream.Position != body.Length) throw new ReplayFileException($"{name} is damaged (bytes after its end)");
        return new ReplayFile(new ReplayHeader(version, seed, (ReplayMode)mode, autoplay, settings), frames, devices, steering, presses, answers, checkpoints, ghost);
    }

    private static List<T> ReadList<T>(BinaryReader r, int bodyLength, int minItemBytes, Func<T> read)
    {
        var count = r.ReadInt32();
        if (count < 0 || count > bodyLength / minItemBytes) throw new FormatException($"a list of {count} entries cannot fit");
        var list = new List<T>(count);
        for (var i = 0; i < count; i++) list.Add(read());
        return list;
    }

    private static UInt128 ReadKeys(BinaryReader r)
    {
        var low = r.ReadUInt64();
        var high = r.ReadUInt64();
        return new UInt128(high, low);
    }
}
