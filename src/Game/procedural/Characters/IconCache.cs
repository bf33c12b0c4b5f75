using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Zorvik.Engine.Rendering;

namespace Zorvik.Procedural.Characters;

/// <summary>
/// Rendered skin icons kept on disk between runs, so a skin screen opened with unchanged recipes
/// and drawing code shows the very same pixels without rasterising them again. A file is named
/// after the icon and a key over its recipe, size, view and the drawing code; a damaged or
/// unreadable file counts as missing, and a cache that cannot be written only costs a render.
/// </summary>
public sealed class IconCache
{
    private const uint Magic = 0x4E4F4349; // "ICON"
    private const int HeaderBytes = 12;

    private static readonly string CodeVersion = typeof(SoftwareRasterizer).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    private readonly string _folder;

    public IconCache(string folder)
    {
        _folder = folder;
    }

    public string Folder => _folder;

    public static string Key(string recipeText, int size, System.Numerics.Vector3 viewFrom)
    {
        var text = FormattableString.Invariant($"{CodeVersion}\n{size}\n{viewFrom.X:R},{viewFrom.Y:R},{viewFrom.Z:R}\n{recipeText}");
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)), 0, 12).ToLowerInvariant();
    }

    private string PathOf(string name, string key) => Path.Combine(_folder, $"{name}.{key}.icon");

    public Sprite? TryLoad(string name, string key)
    {
        try
        {
            using var file = new FileStream(PathOf(name, key), FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (file.Length < HeaderBytes) return null;
            file.ReadExactly(header);
            var width = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
            var height = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic || width is <= 0 or > 4096 || height is <= 0 or > 4096
                || file.Length != HeaderBytes + (long)width * height * Marshal.SizeOf<Rgba8>())
                return null;
            var pixels = new Rgba8[width * height];
            file.ReadExactly(MemoryMarshal.AsBytes(pixels.AsSpan()));
            return new Sprite(name, width, height, pixels);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Stores <paramref name="sprite"/> in one step and drops older renderings of the same icon.</summary>
    public void Store(string key, Sprite sprite)
    {
        CacheFiles.Store(PathOf(sprite.Name, key), $"{sprite.Name}.*.icon", file =>
        {
            Span<byte> header = stackalloc byte[HeaderBytes];
            BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(header[4..], sprite.Width);
            BinaryPrimitives.WriteInt32LittleEndian(header[8..], sprite.Height);
            file.Write(header);
            file.Write(sprite.Bytes);
        });
    }
}
