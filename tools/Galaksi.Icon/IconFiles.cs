/*
 * Encodes RGBA pictures as PNG, ICO and ICNS, building the bytes in memory and returning them as
 * arrays. Png output is what the other two embed: whole in the ICNS entries and in the 256-pixel
 * ICO entry, while Dib turns the smaller ICO pictures into bitmaps. Byte order differs: PNG and
 * ICNS numbers are big-endian, ICO numbers little-endian through BinaryWriter. Pixels are read as
 * R, G, B, A bytes, rows from the top, without padding.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Galaksi.Engine;

namespace Galaksi.Icon;

/// <summary>The three icon file formats, written from the game's own RGBA pictures.</summary>
public static class IconFiles
{
    /// <summary>An 8-bit RGBA PNG.</summary>
    public static byte[] Png(TextureData t)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: deflate compression, the standard filter set and no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, t.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), t.Height);
        ihdr[8] = 8; // bits per channel
        ihdr[9] = 6; // RGBA
        Chunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // Must be disposed before raw is read, since closing it writes the last compressed
            // data and the zlib checksum.
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                int row = t.Width * 4;
                for (int y = 0; y < t.Height; y++)
                {
                    z.WriteByte(0); // no filter
                    z.Write(t.Rgba, y * row, row);
                }
            }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data but not the length.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        Span<byte> c = stackalloc byte[4];
        // The register starts as all ones, runs through the type and on through the data, and is
        // inverted once at the end. Crc leaves the inversion out so that calls can be chained like
        // this.
        BinaryPrimitives.WriteUInt32BigEndian(c, ~Crc(Crc(0xFFFFFFFFu, head[4..]), data));
        s.Write(c);
    }

    // The PNG chunk checksum (CRC-32, reflected 0xEDB88320); the framework has no public one.
    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return crc;
    }

    /// <summary>
    /// A Windows icon: every picture below 256 pixels as a 32-bit bitmap (with its transparency mask), and the
    /// 256-pixel one as the given PNG, as the shell expects.
    /// </summary>
    public static byte[] Ico(IReadOnlyList<TextureData> images, byte[] png256)
    {
        // The bodies are built first because the directory in front of them needs their lengths. A
        // picture of 256 pixels or more only supplies its size here; its pixels come from png256.
        var bodies = images.Select(t => t.Width >= 256 ? png256 : Dib(t)).ToList();
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)images.Count);
        // The first body follows the 6-byte header and one 16-byte entry per picture: six pictures
        // start at 102.
        int offset = 6 + 16 * images.Count;
        for (int i = 0; i < images.Count; i++)
        {
            var t = images[i];
            // One byte cannot hold 256, so the format uses 0 for it.
            w.Write((byte)(t.Width >= 256 ? 0 : t.Width));
            w.Write((byte)(t.Height >= 256 ? 0 : t.Height));
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(bodies[i].Length);
            w.Write(offset);
            offset += bodies[i].Length;
        }
        foreach (var b in bodies) w.Write(b);
        w.Flush();
        return ms.ToArray();
    }

    // BITMAPINFOHEADER with the height doubled (colour rows, then the 1-bit mask), rows bottom-up, BGRA.
    private static byte[] Dib(TextureData t)
    {
        // Mask rows hold one bit per pixel, padded to a multiple of four bytes: width 16 takes 4
        // bytes, width 48 takes 8.
        int maskRow = (t.Width + 31) / 32 * 4;
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(40); w.Write(t.Width); w.Write(t.Height * 2);
        w.Write((ushort)1); w.Write((ushort)32);
        w.Write(0); w.Write(t.Width * t.Height * 4 + maskRow * t.Height);
        w.Write(0); w.Write(0); w.Write(0); w.Write(0);
        for (int y = t.Height - 1; y >= 0; y--)
            for (int x = 0; x < t.Width; x++)
            {
                int i = (y * t.Width + x) * 4;
                w.Write(t.Rgba[i + 2]); w.Write(t.Rgba[i + 1]); w.Write(t.Rgba[i]); w.Write(t.Rgba[i + 3]);
            }
        for (int y = t.Height - 1; y >= 0; y--)
        {
            var row = new byte[maskRow];
            // A set bit means transparent, with the leftmost pixel in the highest bit. Only alpha
            // 0 sets it; partly transparent pixels rely on the alpha byte in the colour rows.
            for (int x = 0; x < t.Width; x++)
                if (t.Rgba[(y * t.Width + x) * 4 + 3] == 0) row[x / 8] |= (byte)(0x80 >> (x % 8));
            w.Write(row);
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A macOS icon family of PNG entries, from 16 to 1024 pixels (the Retina ones reuse the doubled size).</summary>
    public static byte[] Icns(IReadOnlyDictionary<int, byte[]> png)
    {
        // The png dictionary must hold all seven sizes from 16 to 1024; four of them are written
        // twice under different types.
        var entries = new (string Type, int Size)[]
        {
            ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
            ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
        };
        using var body = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        foreach (var (type, size) in entries)
        {
            var data = png[size];
            for (int i = 0; i < 4; i++) head[i] = (byte)type[i];
            // Unlike a PNG chunk's length, this one includes its own 8-byte header.
            BinaryPrimitives.WriteInt32BigEndian(head[4..], data.Length + 8);
            body.Write(head);
            body.Write(data);
        }
        using var ms = new MemoryStream();
        for (int i = 0; i < 4; i++) head[i] = (byte)"icns"[i];
        // The file header carries the total length, so it can be filled in only once the body is
        // complete.
        BinaryPrimitives.WriteInt32BigEndian(head[4..], (int)body.Length + 8);
        ms.Write(head);
        body.WriteTo(ms);
        return ms.ToArray();
    }
}
