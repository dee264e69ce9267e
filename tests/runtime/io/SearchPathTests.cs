/*
 * Checks how FileUtils keeps its ordered folder list and turns a name into a full path. Each test
 * case gets its own ShellFixture, disposed afterwards, and adds folders to the shared
 * FileUtils.Instance before it resolves names.
 */
using Tests.Support;
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

public class SearchPathTests : IDisposable
{
    readonly ShellFixture m_Shell = new();

    public void Dispose() => m_Shell.Dispose();

    [Fact]
    public void The_list_holds_no_exact_duplicates_but_case_and_trailing_separators_count()
    {
        var f = FileUtils.Instance;
        f.AddSearchPath("/w");
        f.AddSearchPath("/p");
        f.AddSearchPath("/w");
        f.AddSearchPath("/W");
        f.AddSearchPath("/w/");
        f.InsertSearchPath(0, "/p"); // present: not moved
        // Index 1 puts the new entry between "/w" and "/p"; with five entries, index 6 is then out
        // of range.
        f.InsertSearchPath(1, "/first");
        Assert.Equal(["/w", "/first", "/p", "/W", "/w/"], f.SearchPaths);
        Assert.Throws<ArgumentOutOfRangeException>(() => f.InsertSearchPath(6, "/x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.InsertSearchPath(-1, "/x"));
        Assert.Equal(5, f.SearchPaths.Count);

        f.Dispose();
        // After Dispose, Instance must come back with an empty list, or paths would leak into
        // later users.
        Assert.Empty(FileUtils.Instance.SearchPaths);
    }

    [Theory]
    [InlineData(true, true, "writable")]
    [InlineData(false, true, "packaged")]
    [InlineData(true, false, "writable")]
    [InlineData(false, false, "packaged")] // in neither: the packaged path all the same
    public void A_name_resolves_to_the_first_folder_that_has_it(bool inWritable, bool inPackaged, string expectedFolder)
    {
        if (inWritable) File.WriteAllText(Path.Combine(m_Shell.WritablePath, "a.bin"), "w");
        if (inPackaged) File.WriteAllText(Path.Combine(m_Shell.PackagedPath, "a.bin"), "p");
        // Only the writable folder has this directory, so folder.bin counts as found nowhere and
        // falls back to the packaged path, the last one added.
        Directory.CreateDirectory(Path.Combine(m_Shell.WritablePath, "folder.bin")); // a folder is not a file
        var f = FileUtils.Instance;
        f.AddSearchPath(m_Shell.WritablePath);
        // The added slash shows that joining does not double a separator already there.
        f.AddSearchPath(m_Shell.PackagedPath + "/");
        var expected = expectedFolder == "writable" ? Path.Combine(m_Shell.WritablePath, "a.bin") : m_Shell.PackagedPath + "/a.bin";
        Assert.Equal(expected, f.FullPathForFilename("a.bin"));
        Assert.Equal(Path.Combine(m_Shell.PackagedPath, "folder.bin"), f.FullPathForFilename("folder.bin"));
    }

    [Fact]
    public void An_absolute_name_stands_for_itself_whether_or_not_it_exists()
    {
        var f = FileUtils.Instance;
        f.AddSearchPath(m_Shell.WritablePath);
        var present = m_Shell.WriteData("abs.txt", "x");
        Assert.Equal(present, f.FullPathForFilename(present));
        Assert.Equal("/nowhere/abs.txt", f.FullPathForFilename("/nowhere/abs.txt"));
    }
}
