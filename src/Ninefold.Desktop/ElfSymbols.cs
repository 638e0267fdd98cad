using System.Buffers.Binary;
using System.Text;

namespace Ninefold.Desktop;

/// <summary>
/// The values of named functions in the full symbol table of a 64-bit little-endian ELF file (a
/// shared library as built, not stripped), local ones included: a library may link in code whose
/// functions it does not export, and the table still says where each one lies in the file.
/// </summary>
internal static class ElfSymbols
{
    private const int SectionSymbolTable = 2;
    private const int SymbolFunction = 2;
    private const int SymbolSize = 24;

    /// <summary>
    /// Each name's value (its offset from where the library is loaded), in the order given, or null
    /// for a name the table lacks; throws <see cref="InvalidDataException"/> when the file is no
    /// such ELF file or has no table.
    /// </summary>
    public static ulong?[] Find(string path, params string[] names)
    {
        using var file = File.OpenHandle(path);
        long length = RandomAccess.GetLength(file);
        var header = Read(file, 0, 64, length);
        // "\x7fELF", 64-bit, little-endian.
        if (header[0] != 0x7f || header[1] != 'E' || header[2] != 'L' || header[3] != 'F' || header[4] != 2 || header[5] != 1)
            throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
        long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3A));
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        if (sectionSize < 64)
            throw new InvalidDataException($"{path} has section headers of {sectionSize} bytes");
        var sections = Read(file, sectionsAt, (long)sectionSize * sectionCount, length);

        var found = new ulong?[names.Length];
        var encoded = Array.ConvertAll(names, Encoding.ASCII.GetBytes);
        bool anyTable = false;
        for (int i = 0; i < sectionCount; i++)
        {
            var section = sections.AsSpan(i * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SectionSymbolTable)
                continue;
            anyTable = true;
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            if (link >= sectionCount)
                throw new InvalidDataException($"{path}: the symbol table names string section {link} of {sectionCount}");
            var strings = sections.AsSpan(link * sectionSize, sectionSize);
            var symbols = Read(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]),
                (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]), length);
            var text = Read(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]),
                (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]), length);
            for (int s = 0; s + SymbolSize <= symbols.Length; s += SymbolSize)
            {
                var symbol = symbols.AsSpan(s, SymbolSize);
                // A function defined here: an undefined one (section 0) lies in another library.
                if ((symbol[4] & 0xf) != SymbolFunction || BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]) == 0)
                    continue;
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= text.Length)
                    continue;
                var name = text.AsSpan(nameAt);
                int end = name.IndexOf((byte)0);
                if (end < 0)
                    continue;
                name = name[..end];
                for (int n = 0; n < encoded.Length; n++)
                {
                    if (name.SequenceEqual(encoded[n]))
                        found[n] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                }
            }
        }
        if (!anyTable)
            throw new InvalidDataException($"{path} has no symbol table (it was stripped)");
        return found;
    }

    private static byte[] Read(Microsoft.Win32.SafeHandles.SafeFileHandle file, long offset, long count, long length)
    {
        if (offset < 0 || count < 0 || count > int.MaxValue || offset > length - count)
            throw new InvalidDataException($"a part of {count} bytes at {offset} lies outside the file of {length} bytes");
        var buffer = new byte[count];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = RandomAccess.Read(file, buffer.AsSpan(read), offset + read);
            if (n == 0)
                throw new InvalidDataException($"the file ended before byte {offset + read}");
            read += n;
        }
        return buffer;
    }
}
