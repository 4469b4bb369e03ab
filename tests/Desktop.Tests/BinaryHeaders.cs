using System.Buffers.Binary;
using System.Reflection.PortableExecutable;
using System.Text;

namespace GloopWorks.Desktop.Tests;

/// <summary>What a program or library file says about itself in its first bytes: its format and its processors.</summary>
internal static class BinaryHeaders
{
    public enum Cpu { X64, Arm64, Other }

    public enum Kind { NotABinary, Elf, MachO, Pe }

    public static Cpu CpuOf(string target) => target.EndsWith("arm64", StringComparison.Ordinal) ? Cpu.Arm64 : Cpu.X64;

    public static Kind KindOf(ReadOnlySpan<byte> head) =>
        head.Length < 4 ? Kind.NotABinary
        : head[..4].SequenceEqual("\u007fELF"u8) ? Kind.Elf
        : head[..4].SequenceEqual(new byte[] { 0xCF, 0xFA, 0xED, 0xFE }) || head[..4].SequenceEqual(new byte[] { 0xCA, 0xFE, 0xBA, 0xBE }) ? Kind.MachO
        : head[..2].SequenceEqual("MZ"u8) ? Kind.Pe
        : Kind.NotABinary;

    /// <summary>The processors a native file is built for: one, or several for a universal macOS file.</summary>
    public static IReadOnlyList<Cpu> CpusOf(ReadOnlySpan<byte> head)
    {
        switch (KindOf(head))
        {
            case Kind.Elf:
                return [BinaryPrimitives.ReadUInt16LittleEndian(head[18..]) switch { 62 => Cpu.X64, 183 => Cpu.Arm64, _ => Cpu.Other }];
            case Kind.MachO when head[0] == 0xCF:
                return [MachCpu(BinaryPrimitives.ReadUInt32LittleEndian(head[4..]))];
            case Kind.MachO:
                var cpus = new List<Cpu>();
                for (var i = 0; i < BinaryPrimitives.ReadUInt32BigEndian(head[4..]); i++)
                    cpus.Add(MachCpu(BinaryPrimitives.ReadUInt32BigEndian(head.Slice(8 + 20 * i, 4))));
                return cpus;
            case Kind.Pe:
                return [PeMachine(head) switch { 0x8664 => Cpu.X64, 0xAA64 => Cpu.Arm64, _ => Cpu.Other }];
            default:
                return [];
        }
    }

    private static Cpu MachCpu(uint type) => type switch { 0x01000007 => Cpu.X64, 0x0100000C => Cpu.Arm64, _ => Cpu.Other };

    public static ushort PeMachine(ReadOnlySpan<byte> head) =>
        BinaryPrimitives.ReadUInt16LittleEndian(head[(BinaryPrimitives.ReadInt32LittleEndian(head[0x3C..]) + 4)..]);

    /// <summary>True for a .NET assembly: a PE file whose optional header points at a CLI header.</summary>
    public static bool IsManaged(ReadOnlySpan<byte> head)
    {
        if (KindOf(head) != Kind.Pe)
            return false;
        var optional = BinaryPrimitives.ReadInt32LittleEndian(head[0x3C..]) + 24;
        var directories = optional + (BinaryPrimitives.ReadUInt16LittleEndian(head[optional..]) == 0x20B ? 112 : 96);
        return BinaryPrimitives.ReadUInt32LittleEndian(head[(directories + 14 * 8 + 4)..]) != 0;
    }

    /// <summary>The Windows subsystem a program asks for: 2 a windowed program, 3 a console one.</summary>
    public static Subsystem SubsystemOf(byte[] file)
    {
        using var pe = new PEReader(new MemoryStream(file));
        return pe.PEHeaders.PEHeader!.Subsystem;
    }

    /// <summary>
    /// The machine field a ReadyToRun image compiled for this system and processor carries: the processor's own,
    /// mixed with a mark for the system on Linux and macOS. An assembly left as IL says 0x14C (i386) instead.
    /// </summary>
    public static ushort ReadyToRunMachine(string target)
    {
        ushort cpu = CpuOf(target) == Cpu.Arm64 ? (ushort)0xAA64 : (ushort)0x8664;
        ushort system = target.StartsWith("linux", StringComparison.Ordinal) ? (ushort)0x7B79 : target.StartsWith("osx", StringComparison.Ordinal) ? (ushort)0x4644 : (ushort)0;
        return (ushort)(cpu ^ system);
    }

    /// <summary>The first data blob of each resource type in a Windows program (3 icon, 14 icon group, 16 version).</summary>
    public static Dictionary<int, byte[]> PeResources(byte[] file)
    {
        using var pe = new PEReader(new MemoryStream(file));
        var table = pe.PEHeaders.PEHeader!.ResourceTableDirectory;
        var found = new Dictionary<int, byte[]>();
        if (table.Size == 0)
            return found;
        var section = pe.GetSectionData(table.RelativeVirtualAddress).GetContent();
        var types = DirectoryEntries(section, 0);
        foreach (var (id, offset) in types)
        {
            // type -> name -> language -> data
            var at = offset;
            for (var level = 0; level < 2 && (at & 0x8000_0000) != 0; level++)
                at = DirectoryEntries(section, (int)(at & 0x7FFF_FFFF)).First().Offset;
            if ((at & 0x8000_0000) != 0)
                continue;
            var rva = BinaryPrimitives.ReadInt32LittleEndian(section.AsSpan()[(int)at..]);
            var size = BinaryPrimitives.ReadInt32LittleEndian(section.AsSpan()[((int)at + 4)..]);
            found[id] = pe.GetSectionData(rva).GetContent(0, size).ToArray();
        }
        return found;
    }

    private static List<(int Id, uint Offset)> DirectoryEntries(System.Collections.Immutable.ImmutableArray<byte> section, int at)
    {
        var span = section.AsSpan();
        int named = BinaryPrimitives.ReadUInt16LittleEndian(span[(at + 12)..]), ids = BinaryPrimitives.ReadUInt16LittleEndian(span[(at + 14)..]);
        var entries = new List<(int, uint)>();
        for (var i = 0; i < named + ids; i++)
        {
            var e = at + 16 + 8 * i;
            entries.Add(((int)BinaryPrimitives.ReadUInt32LittleEndian(span[e..]), BinaryPrimitives.ReadUInt32LittleEndian(span[(e + 4)..])));
        }
        return entries;
    }

    /// <summary>The file version in a version resource's fixed part (major.minor.build.revision).</summary>
    public static Version FixedFileVersion(byte[] versionResource)
    {
        var at = versionResource.AsSpan().IndexOf(new byte[] { 0xBD, 0x04, 0xEF, 0xFE });
        Assert.True(at >= 0, "the version resource has no fixed file information");
        var ms = BinaryPrimitives.ReadUInt32LittleEndian(versionResource.AsSpan(at + 8));
        var ls = BinaryPrimitives.ReadUInt32LittleEndian(versionResource.AsSpan(at + 12));
        return new Version((int)(ms >> 16), (int)(ms & 0xFFFF), (int)(ls >> 16), (int)(ls & 0xFFFF));
    }

    /// <summary>True when a version resource's string table holds this text (UTF-16, as Windows stores it).</summary>
    public static bool HasText(byte[] versionResource, string text) =>
        versionResource.AsSpan().IndexOf(Encoding.Unicode.GetBytes(text)) >= 0;
}
