using System.Reflection.PortableExecutable;
using System.Text;

namespace Quor.Tests;

/// <summary>
/// What a Windows program carries for Explorer to show: the kinds of resource it holds (an icon, its
/// version) and the texts of its version resource (ProductName, FileVersion...), read from the file
/// itself, as Windows reads them.
/// </summary>
internal sealed class WindowsResources
{
    public const int Icon = 3, IconGroup = 14, Version = 16;

    private WindowsResources(HashSet<int> kinds, Dictionary<string, string> texts)
    {
        Kinds = kinds;
        VersionTexts = texts;
    }

    /// <summary>The resource types by number (<see cref="Icon"/>, <see cref="Version"/>...).</summary>
    public IReadOnlySet<int> Kinds { get; }

    public IReadOnlyDictionary<string, string> VersionTexts { get; }

    public static WindowsResources Read(string program)
    {
        using var pe = new PEReader(File.OpenRead(program));
        var table = pe.PEHeaders.PEHeader!.ResourceTableDirectory;
        var kinds = new HashSet<int>();
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        if (table.Size == 0) return new WindowsResources(kinds, texts);
        var root = pe.GetSectionData(table.RelativeVirtualAddress).GetContent().ToArray();

        // The table is a tree of three levels (type, name, language) whose leaves give a block's address.
        foreach (var (id, typeNode) in Entries(root, 0))
        {
            kinds.Add(id);
            if (id != Version) continue;
            var (_, nameNode) = Entries(root, typeNode & 0x7fffffff).First();
            var (_, leaf) = Entries(root, nameNode & 0x7fffffff).First();
            int rva = BitConverter.ToInt32(root, leaf), size = BitConverter.ToInt32(root, leaf + 4);
            var block = pe.GetSectionData(rva).GetContent(0, size).ToArray();
            ReadVersionNode(block, 0, block.Length, texts);
        }
        return new WindowsResources(kinds, texts);
    }

    /// <summary>A directory's entries with numeric ids: the id and the offset of what it points to.</summary>
    private static IEnumerable<(int Id, int Target)> Entries(byte[] root, int directory)
    {
        int named = BitConverter.ToUInt16(root, directory + 12), numbered = BitConverter.ToUInt16(root, directory + 14);
        for (int i = named; i < named + numbered; i++)
        {
            int entry = directory + 16 + i * 8;
            yield return (BitConverter.ToInt32(root, entry), BitConverter.ToInt32(root, entry + 4));
        }
    }

    /// <summary>
    /// One node of the version block (length, value length, type, key, value, children, each part
    /// aligned to four bytes); the text values of its leaves go into <paramref name="texts"/> by key.
    /// </summary>
    private static void ReadVersionNode(byte[] block, int at, int end, Dictionary<string, string> texts)
    {
        int length = BitConverter.ToUInt16(block, at), valueLength = BitConverter.ToUInt16(block, at + 2), type = BitConverter.ToUInt16(block, at + 4);
        int keyEnd = at + 6;
        while (BitConverter.ToUInt16(block, keyEnd) != 0) keyEnd += 2;
        var key = Encoding.Unicode.GetString(block, at + 6, keyEnd - at - 6);
        int value = Align(keyEnd + 2);
        int nodeEnd = Math.Min(at + length, end);
        // Text values count their length in characters, binary ones in bytes.
        int valueBytes = type == 1 ? valueLength * 2 : valueLength;
        if (type == 1 && valueLength > 0)
            texts[key] = Encoding.Unicode.GetString(block, value, valueBytes).TrimEnd('\0');
        for (int child = Align(value + valueBytes); child + 6 < nodeEnd;)
        {
            int childLength = BitConverter.ToUInt16(block, child);
            if (childLength == 0) break;
            ReadVersionNode(block, child, nodeEnd, texts);
            child = Align(child + childLength);
        }
    }

    private static int Align(int offset) => (offset + 3) & ~3;
}
