/*
 * Encodes square RGBA pixels as PNG bytes and packs finished PNGs into .ico or .icns containers,
 * all in memory. Png compresses the rows and sends each part through Chunk, which frames it with a
 * length and a checksum from Crc. Ico and Icns copy the PNG bytes without reading them, so the
 * caller must pair each picture with its right size or type.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace IconGen;

/// <summary>PNG, Windows .ico and macOS .icns writers: enough of each format for an icon, nothing more.</summary>
public static class Formats
{
    static readonly uint[] CrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Bits leave from the low end, each set one folding in the reflected CRC-32
            // polynomial. For n = 128, seven shifts leave 1 and the eighth gives 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// Returns the register before the final inversion, so one call's result can seed the next.
    /// </summary>
    static uint Crc(ReadOnlySpan<byte> data, uint crc = 0xFFFFFFFFu)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>An 8-bit RGBA PNG of square pixels, top row first.</summary>
    public static byte[] Png(byte[] rgba, int size)
    {
        using var raw = new MemoryStream();
        // Disposing the compressor writes its last data and checksum, so this block must end
        // before raw is read.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (var y = 0; y < size; y++)
            {
                // Each row starts with its filter type, 0 for none; a 16-pixel row is 65 bytes.
                z.WriteByte(0);
                z.Write(rgba, y * size * 4, size * 4);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (var i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length.
        var crc = Crc(data, Crc(head[4..])) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    /// <summary>A Windows icon holding each PNG as one image (sizes up to 256).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Count);
        // Picture data follows the 6-byte header and 16 bytes per entry: with seven images the
        // first starts at 118.
        var offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            // A byte cannot hold 256, so the format writes it as 0.
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        // Must keep the order of the entries above, whose offsets assume it.
        foreach (var (_, png) in images) w.Write(png);
        w.Flush();
        return s.ToArray();
    }

    /// <summary>A macOS icon set: each entry a four-letter type and a PNG.</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> entries)
    {
        using var s = new MemoryStream();
        var total = 8 + entries.Sum(e => 8 + e.Png.Length);
        var head = new byte[8];
        void Head(string type, int length)
        {
            for (var i = 0; i < 4; i++) head[i] = (byte)type[i];
            BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(4), length);
            s.Write(head);
        }
        Head("icns", total);
        foreach (var (type, png) in entries)
        {
            // Unlike a PNG chunk's, this length includes its own 8-byte header.
            Head(type, 8 + png.Length);
            s.Write(png);
        }
        return s.ToArray();
    }
}
