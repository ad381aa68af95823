using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Cobbleroam.Profile;

/// <summary>
/// The save blob codec: Base64 of a 4-byte little-endian UTF-8 byte count followed by one gzip member
/// (level 6, header 1F 8B 08 00, local-clock time, XFL 0, OS 0xFF) of the text.
/// </summary>
public static class GZipHelper
{
    /// <summary>Largest text a blob may claim; a larger (or negative) stored length is refused before anything is allocated.</summary>
    public const int MaxTextBytes = 64 * 1024 * 1024;
    /// <summary>Deflate cannot expand data more than about 1032 times.</summary>
    private const long MaxDeflateRatio = 1032;

    public static void Compress(string text, out string result) => result = Convert.ToBase64String(CompressBytes(text));

    /// <summary>Decodes a blob. Throws <see cref="InvalidDataException"/> (or <see cref="FormatException"/> for bad Base64) when it is damaged.</summary>
    public static void Decompress(string text, out string result) => result = DecompressBytes(Convert.FromBase64String(text));

    internal static byte[] CompressBytes(string text) => CompressBytes(text, DateTime.Now);

    internal static byte[] CompressBytes(string text, DateTime localNow)
    {
        var data = Encoding.UTF8.GetBytes(text);
        using var ms = new MemoryStream(data.Length / 4 + 64);
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(word, data.Length);
        ms.Write(word);

        // Seconds since 1970 read off the local clock as it shows, with no zone correction.
        long seconds = (long)(DateTime.SpecifyKind(localNow, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalSeconds;
        ms.Write(stackalloc byte[] { 0x1F, 0x8B, 0x08, 0x00 });
        BinaryPrimitives.WriteUInt32LittleEndian(word, unchecked((uint)seconds));
        ms.Write(word);
        ms.Write(stackalloc byte[] { 0x00, 0xFF });

        using (var deflate = new DeflateStream(ms, new ZLibCompressionOptions { CompressionLevel = 6 }, leaveOpen: true))
            deflate.Write(data);

        BinaryPrimitives.WriteUInt32LittleEndian(word, Crc32.Compute(data));
        ms.Write(word);
        BinaryPrimitives.WriteUInt32LittleEndian(word, unchecked((uint)data.Length));
        ms.Write(word);
        return ms.ToArray();
    }

    internal static string DecompressBytes(byte[] blob)
    {
        if (blob.Length < 4 + 18) throw new InvalidDataException("the save is too short (" + blob.Length + " bytes)");
        int length = BinaryPrimitives.ReadInt32LittleEndian(blob);
        long member = blob.Length - 4;
        if (length < 0 || length > MaxTextBytes || length > member * MaxDeflateRatio)
            throw new InvalidDataException("the save claims an impossible text length of " + length + " bytes");

        int pos = 4;
        if (blob[pos] != 0x1F || blob[pos + 1] != 0x8B || blob[pos + 2] != 8)
            throw new InvalidDataException("the save holds no gzip member");
        byte flags = blob[pos + 3];
        if ((flags & 0xE0) != 0) throw new InvalidDataException("the gzip member has reserved flags set");
        pos += 10;
        if ((flags & 0x04) != 0)
        {
            if (pos + 2 > blob.Length) throw new InvalidDataException("the gzip header is cut short");
            pos += 2 + BinaryPrimitives.ReadUInt16LittleEndian(blob.AsSpan(pos));
        }
        if ((flags & 0x08) != 0) pos = SkipZeroTerminated(blob, pos);
        if ((flags & 0x10) != 0) pos = SkipZeroTerminated(blob, pos);
        if ((flags & 0x02) != 0) pos += 2;
        int trailer = blob.Length - 8;
        if (pos > trailer) throw new InvalidDataException("the gzip member is cut short");

        var text = new byte[length];
        int read = 0;
        try
        {
            using var input = new MemoryStream(blob, pos, trailer - pos, writable: false);
            using var inflate = new DeflateStream(input, CompressionMode.Decompress);
            while (read < length)
            {
                int n = inflate.Read(text, read, length - read);
                if (n == 0) break;
                read += n;
            }
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("the gzip member is damaged: " + e.Message, e);
        }
        if (read < length) throw new InvalidDataException("the save holds " + read + " bytes of text where it claims " + length);

        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(blob.AsSpan(trailer));
        uint size = BinaryPrimitives.ReadUInt32LittleEndian(blob.AsSpan(trailer + 4));
        if (size != unchecked((uint)length)) throw new InvalidDataException("the gzip size does not match the stored length");
        if (crc != Crc32.Compute(text)) throw new InvalidDataException("the gzip checksum does not match");

        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(text); }
        catch (DecoderFallbackException e) { throw new InvalidDataException("the save text is not UTF-8: " + e.Message, e); }
    }

    private static int SkipZeroTerminated(byte[] b, int pos)
    {
        while (pos < b.Length && b[pos] != 0) pos++;
        if (pos >= b.Length) throw new InvalidDataException("the gzip header is cut short");
        return pos + 1;
    }
}

/// <summary>CRC-32 (IEEE 802.3, as gzip uses it).</summary>
internal static class Crc32
{
    private static readonly uint[] Table = BuildTable();

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
