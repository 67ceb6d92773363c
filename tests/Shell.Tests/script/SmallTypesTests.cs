/*
 * Checks three small pieces of the script layer without starting a script client: the byte buffer,
 * the state-and-reference pair and the script file loader. The loader is configured through static
 * members, so its test saves them, swaps in a recording reader and restores them in a finally
 * block. xUnit does not run classes of one collection in parallel, which keeps the other
 * ScriptHost classes from seeing the swapped values.
 */
using System.Runtime.InteropServices;
using Lanternfolk.Shell.Script;

namespace Lanternfolk.Shell.Tests.Script;

[Collection("ScriptHost")]
public class SmallTypesTests
{
    [Fact]
    public void LuaStringBuffer_copies_native_bytes_or_adopts_an_array()
    {
        byte[] src = { 1, 0, 2, 3 };
        IntPtr p = Marshal.AllocHGlobal(4);
        try
        {
            Marshal.Copy(src, 0, p, 4);
            // Takes 3 of the 4 bytes: the zero at index 1 must not end the copy as it would end a
            // C string.
            var copy = new LuaStringBuffer(p, 3);
            // Changing the native byte afterwards proves the buffer holds its own copy, which
            // still starts with 1.
            Marshal.WriteByte(p, 0, 9);
            Assert.Equal(new byte[] { 1, 0, 2 }, copy.buffer);
        }
        finally { Marshal.FreeHGlobal(p); }
        Assert.Same(src, new LuaStringBuffer(src).buffer);
        Assert.Empty(new LuaStringBuffer(IntPtr.Zero, 0).buffer);
    }

    [Fact]
    public void LuaRef_pairs_a_state_handle_with_a_reference()
    {
        var r = new LuaRef((IntPtr)0x1234, 17);
        Assert.Equal((IntPtr)0x1234, r.L);
        Assert.Equal(17, r.reference);
    }

    [Fact]
    public void LuaLoadFile_reads_through_the_script_lookup_and_never_loose_files()
    {
        string root = Directory.CreateTempSubdirectory().FullName;
        string old = LuaLoadFile.ContentFolder;
        var oldReader = LuaLoadFile.ScriptReader;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Common"));
            File.WriteAllText(Path.Combine(root, "Common", "Global.lua"), "x = 1");
            LuaLoadFile.ContentFolder = root;
            var asked = new List<string>();
            LuaLoadFile.ScriptReader = name => { asked.Add(name); return name == "Main.lua" ? "y = 2"u8.ToArray() : null; };
            var source = new LuaLoadFile();
            Assert.Equal("y = 2"u8.ToArray(), source.ReadFile("Main.lua"));
            // A loose file in the script folder is not a script the content provides.
            Assert.Null(source.ReadFile("Common/Global.lua"));
            Assert.Equal(["Main.lua", "Common/Global.lua"], asked);
        }
        finally
        {
            LuaLoadFile.ContentFolder = old;
            LuaLoadFile.ScriptReader = oldReader;
            Directory.Delete(root, true);
        }
    }
}
