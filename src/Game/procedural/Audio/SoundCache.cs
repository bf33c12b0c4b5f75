using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Zorvik.Engine.Audio;
using Zorvik.Engine.Logging;

namespace Zorvik.Procedural.Audio;

/// <summary>
/// Rendered clips kept on disk between runs, so a start with unchanged recipes and synthesis code
/// plays the very same samples without rendering them again. A clip's file is named after the
/// clip and a key over its recipe text, the sample rate and the synthesis code itself, so any
/// change to one of them renders afresh. Files that are damaged, cut short or unreadable count as
/// missing; a cache that cannot be written costs only the next start's rendering. Safe to use
/// from several threads at once (every clip has its own file).
/// </summary>
public sealed class SoundCache
{
    private const uint Magic = 0x4D435A5A; // "ZZCM"
    private const int HeaderBytes = 16;

    // The synthesis code is part of every key: a build with other code renders anew.
    private static readonly string CodeVersion = typeof(Sequencer).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    private readonly string _folder;
    private readonly Log _log;
    private int _reportedWriteFailure;

    public SoundCache(string folder, Log log)
    {
        _folder = folder;
        _log = log;
    }

    public string Folder => _folder;

    /// <summary>A key for a clip rendered from <paramref name="recipeParts"/> at <paramref name="sampleRate"/>.</summary>
    public static string Key(int sampleRate, params string[] recipeParts)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes($"{CodeVersion}\n{sampleRate}\n"));
        foreach (var part in recipeParts)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(part));
            hash.AppendData("\n\0"u8);
        }
        return Convert.ToHexString(hash.GetHashAndReset(), 0, 12).ToLowerInvariant();
    }

    private string PathOf(string name, string key) => Path.Combine(_folder, $"{name}.{key}.pcm");

    /// <summary>The clip stored under <paramref name="name"/> and <paramref name="key"/>, or null when there is none that is whole.</summary>
    public AudioClip? TryLoad(string name, string key)
    {
        var path = PathOf(name, key);
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (file.Length < HeaderBytes) return null;
            file.ReadExactly(header);
            var channels = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
            var sampleRate = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
            var count = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic || channels is not (1 or 2) || count < 0 || count % channels != 0
                || file.Length != HeaderBytes + 2L * count || sampleRate is < AudioClip.MinSampleRate or > AudioClip.MaxSampleRate)
                return null;
            var samples = new short[count];
            file.ReadExactly(MemoryMarshal.AsBytes(samples.AsSpan()));
            if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(samples, samples);
            return new AudioClip(name, samples, channels, sampleRate);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Stores <paramref name="clip"/> in one step (a whole file or none) and drops older renderings of the same clip.</summary>
    public void Store(string key, AudioClip clip)
    {
        var failure = CacheFiles.Store(PathOf(clip.Name, key), $"{clip.Name}.*.pcm", file => Write(file, clip));
        if (failure != null && Interlocked.Exchange(ref _reportedWriteFailure, 1) == 0)
            _log.Info($"audio: rendered sounds cannot be kept in '{_folder}' ({failure.Message}); they are rendered again next time");
    }

    private static void Write(FileStream file, AudioClip clip)
    {
        var samples = clip.Pcm16Samples();
        Span<byte> header = stackalloc byte[HeaderBytes];
        BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], samples.Length);
        file.Write(header);
        if (BitConverter.IsLittleEndian)
        {
            file.Write(MemoryMarshal.AsBytes(samples));
        }
        else
        {
            var swapped = samples.ToArray();
            BinaryPrimitives.ReverseEndianness(swapped, swapped);
            file.Write(MemoryMarshal.AsBytes(swapped.AsSpan()));
        }
    }
}
