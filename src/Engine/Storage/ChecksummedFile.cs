namespace Zorvik.Engine.Storage;

/// <summary>What <see cref="ChecksummedFile.Open"/> found wrong with a file, if anything.</summary>
public enum ChecksummedFileFault
{
    None = 0,
    OtherKind = 1,
    OtherFormat = 2,
    CutShort = 3,
    Damaged = 4,
    BytesAfterEnd = 5,
}

/// <summary>
/// A binary file's frame: a magic naming its kind, a format version, the body's length, the body
/// and an FNV-1a checksum of it. The checksum catches damage, not tampering.
/// </summary>
public static class ChecksummedFile
{
    private const int HeaderBytes = sizeof(int) * 2;

    public static byte[] Wrap(ReadOnlySpan<byte> magic, int format, ReadOnlySpan<byte> body)
    {
        var file = new byte[magic.Length + HeaderBytes + body.Length + sizeof(ulong)];
        magic.CopyTo(file);
        BitConverter.TryWriteBytes(file.AsSpan(magic.Length), format);
        BitConverter.TryWriteBytes(file.AsSpan(magic.Length + sizeof(int)), body.Length);
        body.CopyTo(file.AsSpan(magic.Length + HeaderBytes));
        BitConverter.TryWriteBytes(file.AsSpan(file.Length - sizeof(ulong)), Checksum(body));
        return file;
    }

    /// <summary>
    /// Finds the body of <paramref name="bytes"/> (as an offset and a length), checking in turn its
    /// magic, its format (<paramref name="format"/> is what the file says), its length and its checksum.
    /// </summary>
    public static ChecksummedFileFault Open(ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> magic, int expectedFormat, out int format, out Range body)
    {
        format = 0;
        body = default;
        if (bytes.Length < magic.Length || !bytes[..magic.Length].SequenceEqual(magic)) return ChecksummedFileFault.OtherKind;
        if (bytes.Length < magic.Length + sizeof(int)) return ChecksummedFileFault.CutShort;
        format = BitConverter.ToInt32(bytes[magic.Length..]);
        if (format != expectedFormat) return ChecksummedFileFault.OtherFormat;
        if (bytes.Length < magic.Length + HeaderBytes) return ChecksummedFileFault.CutShort;
        var length = BitConverter.ToInt32(bytes[(magic.Length + sizeof(int))..]);
        var start = magic.Length + HeaderBytes;
        if (length < 0 || length > bytes.Length - start - sizeof(ulong)) return ChecksummedFileFault.CutShort;
        body = start..(start + length);
        if (BitConverter.ToUInt64(bytes[body.End.Value..]) != Checksum(bytes[body])) return ChecksummedFileFault.Damaged;
        return body.End.Value + sizeof(ulong) == bytes.Length ? ChecksummedFileFault.None : ChecksummedFileFault.BytesAfterEnd;
    }

    public static ulong Checksum(ReadOnlySpan<byte> data)
    {
        var h = 0xCBF29CE484222325UL;
        foreach (var b in data)
        {
            h ^= b;
            h *= 0x100000001B3UL;
        }
        return h;
    }
}
