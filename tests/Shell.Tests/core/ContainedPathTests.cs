/*
 * Builds real folders and symbolic links in a temporary folder and checks how ContainedPath judges
 * and writes paths against a root. FindEscape answers null for an acceptable path and otherwise a
 * text with the reason; Check throws an IOException instead. RealPath and IsInsideReal work on the
 * place reached once links are followed. Each test makes its own TempFolder, so none depends on
 * another's files, and the platform must allow links to be created.
 */
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Tests.Packs;

namespace Lanternfolk.Shell.Tests.Core;

public sealed class ContainedPathTests
{
    [Fact]
    public void Plain_paths_inside_the_root_pass_and_paths_outside_or_through_links_do_not()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir["root/a"]);
        Directory.CreateDirectory(dir["elsewhere"]);
        Directory.CreateSymbolicLink(dir["root/a/out"], dir["elsewhere"]);
        File.CreateSymbolicLink(dir["root/dangling"], dir["elsewhere/none"]);

        // Neither "new" nor the file exists yet, so a path may pass before its folders are made.
        Assert.Null(ContainedPath.FindEscape(dir["root"], dir["root/a/new/file.txt"]));
        Assert.Contains("outside", ContainedPath.FindEscape(dir["root"], dir["root/../elsewhere/x"]));
        // The root is not inside itself: only something below it is accepted.
        Assert.Contains("outside", ContainedPath.FindEscape(dir["root"], dir["root"]));
        Assert.Contains("symbolic link", ContainedPath.FindEscape(dir["root"], dir["root/a/out/x.txt"]));
        Assert.Contains("symbolic link", ContainedPath.FindEscape(dir["root"], dir["root/dangling"]));
        Assert.Throws<IOException>(() => ContainedPath.Check(dir["root"], dir["root/a/out/x.txt"]));
    }

    [Fact]
    public void The_root_itself_may_be_a_link()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir["real"]);
        Directory.CreateSymbolicLink(dir["alias"], dir["real"]);
        // Only links below the root are refused, so the alias passes, and the missing "sub" folder
        // is made on the way.
        ContainedPath.WriteFile(dir["alias"], dir["alias/sub/f.bin"], new byte[] { 1, 2 });
        Assert.Equal([1, 2], File.ReadAllBytes(dir["real/sub/f.bin"]));
        Assert.True(ContainedPath.IsInsideReal(dir["alias"], dir["real/sub/f.bin"]));
    }

    [Fact]
    public void Real_paths_follow_relative_and_chained_links_and_refuse_loops()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir["root/x/y"]);
        // A relative target counts from the folder holding the link: root/x/y/../.. is root, so
        // chain leads to up, then root, and chain/x is root/x.
        Directory.CreateSymbolicLink(dir["root/up"], "x/y/../..");
        Directory.CreateSymbolicLink(dir["root/chain"], dir["root/up"]);
        File.CreateSymbolicLink(dir["loop1"], dir["loop2"]);
        File.CreateSymbolicLink(dir["loop2"], dir["loop1"]);

        Assert.Equal(dir["root/x"], ContainedPath.RealPath(dir["root/chain/x"]));
        Assert.False(ContainedPath.IsInsideReal(dir["root/x"], dir["root/chain/y"]));
        Assert.Throws<IOException>(() => ContainedPath.RealPath(dir["loop1"]));
    }

    [Fact]
    public void A_failed_write_leaves_neither_a_file_nor_its_temporary()
    {
        using var dir = new TempFolder();
        dir.Write("root/keep.bin", [9]);
        // The writer fails after one byte, so new content must not reach keep.bin before the
        // writer has finished.
        Assert.Throws<InvalidOperationException>(() =>
            ContainedPath.WriteFile(dir["root"], dir["root/keep.bin"], s => { s.WriteByte(1); throw new InvalidOperationException("writer failed"); }));
        Assert.Equal(["root/keep.bin"], dir.Files());
        Assert.Equal([9], File.ReadAllBytes(dir["root/keep.bin"]));
    }

    [Fact]
    public void A_link_at_the_temporary_name_is_refused_and_a_stale_temporary_file_replaced()
    {
        using var dir = new TempFolder();
        dir.Write("victim.bin", [7]);
        Directory.CreateDirectory(dir["root"]);
        // WriteFile fills the target's name plus ".tmp" first; following this link would overwrite
        // victim.bin.
        File.CreateSymbolicLink(dir["root/f.bin.tmp"], dir["victim.bin"]);
        Assert.Throws<IOException>(() => ContainedPath.WriteFile(dir["root"], dir["root/f.bin"], new byte[] { 1 }));
        Assert.Equal([7], File.ReadAllBytes(dir["victim.bin"]));

        // The stale file is longer than the new content, so bytes left over from it would show in
        // the result.
        dir.Write("root/g.bin.tmp", [5, 5, 5, 5]);
        ContainedPath.WriteFile(dir["root"], dir["root/g.bin"], new byte[] { 1 });
        Assert.Equal([1], File.ReadAllBytes(dir["root/g.bin"]));
        Assert.False(File.Exists(dir["root/g.bin.tmp"]));
    }
}
