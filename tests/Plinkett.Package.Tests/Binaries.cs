using System.Buffers.Binary;
using System.Formats.Tar;
using System.IO.Compression;

namespace Plinkett.Package.Tests;

/// <summary>What a file is, read from its own headers: enough to tell which platform and processor it runs on.</summary>
public static class Binaries
{
    /// <summary>"elf-x64", "pe-x64-gui", "pe-x64-console", "macho-arm64", "macho-x64", or "other".</summary>
    public static string Kind(byte[] b)
    {
        if (b.Length > 64 && b[0] == 0x7F && b[1] == 'E' && b[2] == 'L' && b[3] == 'F')
            return BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(18)) == 0x3E ? "elf-x64" : "elf-other";
        if (b.Length > 0x100 && b[0] == 'M' && b[1] == 'Z')
        {
            var pe = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(0x3C));
            if (pe <= 0 || pe + 0x60 > b.Length || BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pe)) != 0x00004550) return "other";
            var machine = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pe + 4));
            // The optional header's subsystem: 2 a window program, 3 a console one.
            var subsystem = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pe + 24 + 68));
            return (machine == 0x8664 ? "pe-x64" : "pe-other") + (subsystem == 2 ? "-gui" : subsystem == 3 ? "-console" : "-other");
        }
        if (b.Length > 32 && BinaryPrimitives.ReadUInt32LittleEndian(b) == 0xFEEDFACF)
        {
            var cpu = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4));
            return cpu switch { 0x0100000C => "macho-arm64", 0x01000007 => "macho-x64", _ => "macho-other" };
        }
        return "other";
    }

    /// <summary>A PE file's resource section: the resource types at its top level and where it lies in the file.</summary>
    public static (HashSet<int> Types, int Start, int End) PeResources(byte[] b)
    {
        var pe = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(0x3C));
        var sections = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pe + 6));
        var optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pe + 20));
        var optional = pe + 24;
        // Data directory 2 of a PE32+ optional header: the resource table.
        var rva = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(optional + 112 + 2 * 8));
        var size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(optional + 112 + 2 * 8 + 4));
        for (var i = 0; i < sections; i++)
        {
            var s = optional + optionalSize + 40 * i;
            var va = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(s + 12));
            var raw = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(s + 16));
            var rawAt = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(s + 20));
            if (rva < va || rva >= va + raw) continue;
            var start = rva - va + rawAt;
            var named = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(start + 12));
            var ids = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(start + 14));
            var types = new HashSet<int>();
            for (var e = named; e < named + ids; e++) types.Add(BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(start + 16 + 8 * e)));
            return (types, start, start + size);
        }
        return ([], 0, 0);
    }

    /// <summary>True when a 64-bit Mach-O file carries a code signature covering the whole file (macOS on arm64 runs nothing unsigned).</summary>
    public static bool MachOSignedToEnd(byte[] b)
    {
        var count = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(16));
        var offset = 32;
        for (var i = 0; i < count; i++)
        {
            var cmd = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(offset));
            var size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(offset + 4));
            if (cmd == 0x1D) // LC_CODE_SIGNATURE
            {
                var dataOff = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(offset + 8));
                var dataSize = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(offset + 12));
                return dataOff + dataSize == b.Length && BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan((int)dataOff)) == 0xFADE0CC0;
            }
            offset += size;
        }
        return false;
    }

    /// <summary>The width and height a PNG says it has.</summary>
    public static (int W, int H) PngSize(byte[] b)
    {
        Assert.True(b.Length > 24 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G', "not a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20)));
    }

    /// <summary>The entries of a macOS icon set: type and data.</summary>
    public static Dictionary<string, byte[]> IcnsEntries(byte[] b)
    {
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(b.Length, BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(4)));
        var entries = new Dictionary<string, byte[]>();
        for (var at = 8; at < b.Length;)
        {
            var type = System.Text.Encoding.ASCII.GetString(b, at, 4);
            var length = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(at + 4));
            entries[type] = b[(at + 8)..(at + length)];
            at += length;
        }
        return entries;
    }

    /// <summary>Every file of a .tar.gz by path, with its mode and bytes (links by their target).</summary>
    public static Dictionary<string, (UnixFileMode Mode, byte[] Data, string? Link)> ReadTarGz(string path)
    {
        var files = new Dictionary<string, (UnixFileMode, byte[], string?)>();
        using var gz = new GZipStream(File.OpenRead(path), CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        while (tar.GetNextEntry() is { } e)
        {
            if (e.EntryType == TarEntryType.Directory) continue;
            var data = Array.Empty<byte>();
            if (e.DataStream != null)
            {
                using var ms = new MemoryStream();
                e.DataStream.CopyTo(ms);
                data = ms.ToArray();
            }
            files[e.Name.TrimStart('.', '/')] = (e.Mode, data, e.EntryType == TarEntryType.SymbolicLink ? e.LinkName : null);
        }
        return files;
    }

    /// <summary>Every file of a .zip by path, with its Unix mode (0 when the zip has none) and bytes.</summary>
    public static Dictionary<string, (UnixFileMode Mode, byte[] Data)> ReadZip(string path)
    {
        var files = new Dictionary<string, (UnixFileMode, byte[])>();
        using var zip = ZipFile.OpenRead(path);
        foreach (var e in zip.Entries)
        {
            if (e.FullName.EndsWith('/')) continue;
            using var s = e.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            files[e.FullName] = ((UnixFileMode)((e.ExternalAttributes >> 16) & 0xFFF), ms.ToArray());
        }
        return files;
    }
}
