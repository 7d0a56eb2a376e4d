/*
 * Tests the lookup of GLFW functions inside the native raylib library from both ends: the real
 * library must give up its callbacks on Linux, and files that are not usable 64-bit ELF libraries
 * must be refused with InvalidDataException. The bad inputs are built in memory, written to a
 * temporary folder and read back through the symbol table reader.
 */
using Fernwhistle.Desktop.Native;

namespace Fernwhistle.Desktop.Tests.Native;

public sealed class RaylibGlfwTests
{
    [Fact]
    public void The_window_event_callbacks_are_found_in_the_shipped_raylib_library_on_Linux()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // Without them a tap shorter than a frame is lost again (the program only warns), so a raylib
        // package that stops carrying its symbol table must fail here.
        var glfw = RaylibGlfw.TryLoad(out var problem);

        Assert.True(glfw is not null, problem);
    }

    public static TheoryData<string, byte[]> NotLibraries => new()
    {
        { "empty", [] },
        { "text", "not a library, but long enough to hold an ELF header of sixty-four bytes"u8.ToArray() },
        { "32-bit", Header(elfClass: 1, sectionTable: 0, sections: 0) },
        { "no symbol table", Header(elfClass: 2, sectionTable: 0, sections: 0) },
        { "section table past the end", Header(elfClass: 2, sectionTable: 0xFFFFFF, sections: 1) },
    };

    [Theory]
    [MemberData(nameof(NotLibraries))]
    public void A_file_that_is_no_64_bit_ELF_library_is_refused_with_the_reason(string what, byte[] content)
    {
        using var folder = new TempFolder();
        var path = folder.File(what + ".so");
        File.WriteAllBytes(path, content);

        Assert.Throws<InvalidDataException>(() => ElfSymbolTable.FunctionValues(path, ["glfwPollEvents"]));
    }

    /// <summary>
    /// Builds a bare 64-byte ELF header, zero except for the fields set here. In the 64-bit layout,
    /// offset 0x28 holds the position of the section table and 0x3C the number of sections, so
    /// 0xFFFFFF with one section points far beyond the 64 bytes.
    /// </summary>
    private static byte[] Header(byte elfClass, ulong sectionTable, ushort sections)
    {
        var header = new byte[64];
        "\u007fELF"u8.CopyTo(header);
        header[4] = elfClass;
        // Value 1 declares little-endian data.
        header[5] = 1;
        BitConverter.TryWriteBytes(header.AsSpan(0x28), sectionTable);
        BitConverter.TryWriteBytes(header.AsSpan(0x3C), sections);
        return header;
    }
}
