/*
 * Runs the FileUtils helpers and the Zlib inflater against real files below the fixture's root.
 * Tests lay out files with Put, call an operation, then compare its result, the state of the disk
 * and the captured log lines. Two styles of failure are pinned down: single reads, writes, moves
 * and deletions log an error and return null or false, while tree copies, listings, digests and
 * inflation raise. Some failure cases rely on procfs, so they need Linux.
 */
using System.Text;
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

/// <summary>
/// xUnit builds a new instance for each test; the checks for an empty log or exactly one line count
/// on a fixture of their own.
/// </summary>
public class FileOperationsTests : IDisposable
{
    readonly ShellFixture m_Shell = new();
    /// <summary>
    /// Set in the constructor from the created folder's FullName, so the paths built on it are
    /// absolute and can be compared literally with those in log lines.
    /// </summary>
    readonly string m_Dir;

    public FileOperationsTests() => m_Dir = Directory.CreateDirectory(Path.Combine(m_Shell.Root, "files")).FullName;

    public void Dispose() => m_Shell.Dispose();

    /// <summary>
    /// Only builds the path and creates nothing, so tests also use it to name files that must be
    /// missing.
    /// </summary>
    string At(string relative) => Path.Combine(m_Dir, relative);

    /// <summary>
    /// Creates the parent folders and overwrites an existing file. It goes through System.IO and
    /// not FileUtils, so a set-up does not depend on the code being tested. The text is written as
    /// UTF-8 without a byte-order mark, which the digest test needs.
    /// </summary>
    string Put(string relative, string text = "x")
    {
        var full = At(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    /// <summary>
    /// Evaluated at each access, so it reflects the log at that moment and not at the start of the
    /// test.
    /// </summary>
    IEnumerable<string> Errors => m_Shell.Logs.Texts(LogLevel.Error);

    /// <summary>
    /// Gives files only, as sorted relative paths with forward slashes, so the result does not
    /// depend on the platform's separator or listing order. Empty folders do not show up.
    /// </summary>
    static string[] Tree(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();

    // ---- reads and writes ----

    [Fact]
    public void Writes_replace_the_file_create_its_folders_and_read_back()
    {
        // The old text is longer than the new one, so a write that did not truncate would leave
        // its tail behind. The read-only attribute must not stop the replacement either.
        var text = Put("a/b/c.txt", "old and longer");
        File.SetAttributes(text, FileAttributes.ReadOnly);
        Assert.True(FileUtils.WriteAllText(text, "héllo"));
        Assert.Equal("héllo"u8.ToArray(), File.ReadAllBytes(text)); // UTF-8 without a byte-order mark
        Assert.Equal("héllo", FileUtils.ReadAllText(text));

        Assert.True(FileUtils.WriteAllBytes(At("bin/data.bin"), [1, 2, 3]));
        Assert.Equal([1, 2, 3], FileUtils.ReadAllBytes(At("bin/data.bin")));

        // Each line is ended by the platform's line break, the last one too. Reading back accepts
        // CRLF, CR and LF mixed in one file.
        Assert.True(FileUtils.WriteAllLines(At("lines/l.txt"), ["x", "y"]));
        Assert.Equal("x" + Environment.NewLine + "y" + Environment.NewLine, File.ReadAllText(At("lines/l.txt")));
        File.WriteAllText(At("mixed.txt"), "a\r\nb\rc\nd");
        Assert.Equal(["a", "b", "c", "d"], FileUtils.ReadAllLines(At("mixed.txt"))!);

        // A byte-order mark selects the encoding and is not part of the text.
        File.WriteAllText(At("utf16.txt"), "ünï", new UnicodeEncoding(false, true));
        Assert.Equal("ünï", FileUtils.ReadAllText(At("utf16.txt")));

        // A target without an extension is a file, not a folder.
        Assert.True(FileUtils.WriteAllText(At("x/y/data"), "d"));
        Assert.Equal("d", File.ReadAllText(At("x/y/data")));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// A missing file is an ordinary answer here, not a failure: the result is null and nothing is
    /// logged at any level.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("missing.txt")]
    public void Reads_of_no_file_give_nothing_without_a_log_line(string? name)
    {
        // Null and empty names are passed on as they are. Path.Combine would raise on null and
        // turn an empty name into the folder itself.
        var path = name is { Length: > 0 } ? At(name) : name;
        Assert.Null(FileUtils.ReadAllText(path));
        Assert.Null(FileUtils.ReadAllBytes(path));
        Assert.Null(FileUtils.ReadAllLines(path));
        Assert.Empty(m_Shell.Logs.Lines);
    }

    /// <summary>
    /// Deleting or clearing nothing counts as done and gives true. Writing, renaming and copying
    /// need a path and give false, and a listing gives null.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Empty_paths_are_answered_without_a_log_line(string? path)
    {
        Assert.False(FileUtils.WriteAllText(path, "t"));
        Assert.False(FileUtils.WriteAllBytes(path, [1]));
        Assert.False(FileUtils.WriteAllLines(path, ["l"]));
        Assert.False(FileUtils.RenameFile(path, At("to.txt")));
        Assert.False(FileUtils.CopyFile(path, At("to.txt")));
        Assert.True(FileUtils.DeleteFile(path));
        Assert.True(FileUtils.DeleteDirectory(path));
        Assert.True(FileUtils.ClearDirectory(path));
        Assert.Null(FileUtils.GetSpecifyFilesInFolder(path, null, false));
        Assert.Empty(m_Shell.Logs.Lines);
    }

    /// <summary>Each case makes its operation fail and gives the operation's result and the path its line names.</summary>
    (object? result, string path) Fail(string operation)
    {
        // The whole set-up is made for every case, and the switch below runs only the arm that was
        // asked for, so at most one operation can log.
        var locked = Put("locked.txt");
        var folder = Directory.CreateDirectory(At("folder.txt")).FullName; // a folder where a file is expected
        var file = Put("plain.txt");
        // FileShare.None makes another open of this file raise. The handle lives until the method
        // returns, which is after the chosen operation has run.
        using var hold = new FileStream(locked, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        // A folder stands where a file is expected, or a file where a folder is. The rename fails
        // because its target folder is absent, whereas CopyFile would create it. Rename and copy
        // name their source in the log line.
        return operation switch
        {
            "ReadAllText" => (FileUtils.ReadAllText(locked), locked),
            "ReadAllBytes" => (FileUtils.ReadAllBytes(locked), locked),
            "ReadAllLines" => (FileUtils.ReadAllLines(locked), locked),
            "WriteAllText" => (FileUtils.WriteAllText(folder, "t"), folder),
            "WriteAllBytes" => (FileUtils.WriteAllBytes(Path.Combine(file, "under.bin"), [1]), Path.Combine(file, "under.bin")),
            "WriteAllLines" => (FileUtils.WriteAllLines(folder, ["l"]), folder),
            // procfs refuses every change, whoever runs the tests.
            "DeleteFile" => (FileUtils.DeleteFile("/proc/self/status"), "/proc/self/status"),
            "DeleteDirectory" => (FileUtils.DeleteDirectory("/proc/self/fdinfo"), "/proc/self/fdinfo"),
            "ClearDirectory" => (FileUtils.ClearDirectory(file), file),
            "ClearDirectory of undeletable content" => (FileUtils.ClearDirectory("/proc/self/fdinfo"), "/proc/self/fdinfo"),
            "RenameFile" => (FileUtils.RenameFile(file, At("no/such/folder/p.txt")), file),
            "CopyFile" => (FileUtils.CopyFile(file, folder), file),
            _ => throw new ArgumentException(operation),
        };
    }

    /// <summary>
    /// The path is filled in at {0}, and what follows depends on the system. The wording does not
    /// always match the method: ReadAllLines logs as SafeReadAllLines, and clearing a folder whose
    /// content cannot be deleted logs the DeleteDir line alone.
    /// </summary>
    [Theory]
    [InlineData("ReadAllText", null, "ReadAllText failed! path = {0} with err = ")]
    [InlineData("ReadAllBytes", null, "ReadAllBytes failed! path = {0} with err = ")]
    [InlineData("ReadAllLines", null, "SafeReadAllLines failed! path = {0} with err = ")]
    [InlineData("WriteAllText", false, "WriteAllText failed! path = {0} with err = ")]
    [InlineData("WriteAllBytes", false, "WriteAllBytes failed! path = {0} with err = ")]
    [InlineData("WriteAllLines", false, "WriteAllLines failed! path = {0} with err = ")]
    [InlineData("DeleteFile", false, "DeleteFile failed! path = {0} with err: ")]
    [InlineData("DeleteDirectory", false, "DeleteDir failed! path = {0} with err: ")]
    [InlineData("ClearDirectory", false, "ClearDir failed! path = {0} with err = ")]
    [InlineData("ClearDirectory of undeletable content", false, "DeleteDir failed! path = {0} with err: ")]
    [InlineData("RenameFile", false, "RenameFile failed! path = {0} with err: ")]
    [InlineData("CopyFile", false, "CopyFile failed! formFile = {0}, toFile = ")]
    public void A_failed_operation_logs_one_error_line_and_gives_its_neutral_result(string operation, bool? neutral, string line)
    {
        var (result, path) = Fail(operation);
        // The cast gives null for anything that is not a bool, so a returned string would pass
        // here; the next check closes that gap for the reading operations.
        Assert.Equal(neutral, (bool?)(result as bool?));
        if (neutral is null) Assert.Null(result);
        var error = Assert.Single(Errors);
        var prefix = string.Format(line, path);
        Assert.StartsWith(prefix, error);
        Assert.True(error.Length > prefix.Length + 1, $"no error text in '{error}'");
    }

    // ---- content through the search paths ----

    [Fact]
    public void File_content_comes_from_the_search_paths_then_the_packaged_folder()
    {
        // Search order is the order of adding. Both folders hold empty.txt, so the empty result
        // shows that the writable copy was found first and that its emptiness did not send the
        // search on to "packaged".
        FileUtils.Instance.AddSearchPath(m_Shell.WritablePath);
        FileUtils.Instance.AddSearchPath(m_Shell.PackagedPath);
        File.WriteAllText(Path.Combine(m_Shell.WritablePath, "empty.txt"), "");
        File.WriteAllText(Path.Combine(m_Shell.PackagedPath, "empty.txt"), "packaged");
        Assert.Equal("", FileUtils.GetFileContent("empty.txt")); // an empty text is found, not skipped
        Assert.Empty(m_Shell.Logs.Lines);

        // With no hit in the search paths the packaged folder is asked last. Its 404 is logged as
        // information and the caller gets an empty string, not null.
        Assert.Equal("", FileUtils.GetFileContent("nowhere.txt"));
        Assert.Contains("404", Assert.Single(m_Shell.Logs.Texts(LogLevel.Info)));
    }

    [Fact]
    public void Packaged_text_is_read_through_a_web_request()
    {
        // The space and the "#" must be escaped in the request address; an unescaped "#" would cut
        // off "1.txt" as a fragment. The byte-order mark must not reach the returned text.
        Directory.CreateDirectory(Path.Combine(m_Shell.PackagedPath, "sub dir"));
        File.WriteAllText(Path.Combine(m_Shell.PackagedPath, "sub dir", "a#1.txt"), "\uFEFFpackagé");
        Assert.Equal("packagé", FileUtils.GetTextFromStreamingAssets("sub dir/a#1.txt"));
        Assert.Empty(m_Shell.Logs.Lines);

        // A missing packaged file is reported with its name and status line at Info level, and no
        // error is logged.
        Assert.Equal("", FileUtils.GetTextFromStreamingAssets("missing.txt"));
        var info = Assert.Single(m_Shell.Logs.Texts(LogLevel.Info));
        Assert.Contains("missing.txt", info);
        Assert.Contains("HTTP/1.1 404 Not Found", info);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Content_edits_write_to_the_path_they_were_given()
    {
        var path = Put("edit.txt", "a-b-a");
        // Every occurrence is replaced, so "a-b-a" becomes "zz-b-zz". An empty search text is
        // refused with an exception.
        FileUtils.ReplaceFileContent(path, "a", "zz");
        Assert.Equal("zz-b-zz", File.ReadAllText(path));
        FileUtils.InsertTextToHead(path, "<");
        FileUtils.InsertTextToTail(path, ">");
        Assert.Equal("<zz-b-zz>", File.ReadAllText(path));
        Assert.Throws<ArgumentException>(() => FileUtils.ReplaceFileContent(path, "", "x"));

        // A missing file is treated as empty content: the replacement finds nothing, but the
        // folder and an empty file are still written.
        var absent = At("absent/new.txt");
        FileUtils.ReplaceFileContent(absent, "a", "b");
        Assert.Equal("", File.ReadAllText(absent));
    }

    // ---- names and listings ----

    [Theory]
    [InlineData("a/b.Lua", ".lua")]
    [InlineData("x.tar.GZ", ".gz")]
    [InlineData("a.b/c", "")]
    [InlineData("name.", "")]
    [InlineData(".hidden", ".hidden")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void The_extension_is_the_last_dotted_part_lower_cased(string? path, string extension) =>
        Assert.Equal(extension, FileUtils.GetFileExtension(path));

    /// <summary>
    /// Only the file's extension is lower-cased, not the filter. So ".lua" finds sub/C.LUA while
    /// ".LUA" matches nothing. With exclude the same comparison is inverted, which lets "d", a file
    /// without an extension, through.
    /// </summary>
    [Theory]
    [InlineData(null, false, "a.lua,b.txt,sub/C.LUA,sub/deep/d")]
    [InlineData(".lua", false, "a.lua,sub/C.LUA")]
    [InlineData(".LUA", false, "")]
    [InlineData(".lua", true, "b.txt,sub/deep/d")]
    [InlineData(".lua|.txt", false, "a.lua,b.txt,sub/C.LUA")]
    public void Files_are_listed_at_every_depth_by_lower_cased_extension(string? filter, bool exclude, string expected)
    {
        foreach (var f in new[] { "a.lua", "b.txt", "sub/C.LUA", "sub/deep/d" }) Put("list/" + f);
        var root = At("list");
        // The bar is just this test's way of packing several extensions into one attribute value;
        // a null filter stays null and lists everything.
        var listed = FileUtils.GetSpecifyFilesInFolder(root, filter?.Split('|'), exclude)!;
        Assert.All(listed, f => Assert.StartsWith(root, f));
        Assert.Equal(expected, string.Join(",", listed.Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal)));
        // A folder that does not exist raises, unlike a null or empty path, which gives null.
        Assert.Throws<DirectoryNotFoundException>(() => FileUtils.GetSpecifyFilesInFolder(At("none"), null, false));
    }

    [Fact]
    public void A_folder_is_made_for_a_file_path_or_at_a_folder_path()
    {
        // A dot in the last part marks a file path, so only f1/f2 is made. Without one, as in
        // g1/g2, the last part becomes a folder as well.
        FileUtils.CreateDirectoryIfNotExist(At("f1/f2/file.txt"));
        Assert.True(Directory.Exists(At("f1/f2")));
        Assert.False(Directory.Exists(At("f1/f2/file.txt")));
        FileUtils.CreateDirectoryIfNotExist(At("g1/g2"));
        Assert.True(Directory.Exists(At("g1/g2")));
        // A file in the middle of the path cannot hold a folder, and the error reaches the caller
        // instead of being logged.
        var file = Put("blocker");
        Assert.ThrowsAny<IOException>(() => FileUtils.CreateDirectoryIfNotExist(Path.Combine(file, "inner")));
    }

    // ---- single files ----

    [Fact]
    public void Deleting_a_file_logs_it_and_a_missing_one_is_fine()
    {
        // The read-only attribute must not prevent the deletion. The second call also gives true
        // but logs nothing, since no file was deleted, so the log stays at one line.
        var path = Put("gone.txt");
        File.SetAttributes(path, FileAttributes.ReadOnly);
        Assert.True(FileUtils.DeleteFile(path));
        Assert.False(File.Exists(path));
        Assert.Equal(["delete file:" + path], m_Shell.Logs.Texts(LogLevel.Info));
        Assert.True(FileUtils.DeleteFile(path));
        Assert.Single(m_Shell.Logs.Lines);
    }

    [Fact]
    public void Renaming_replaces_the_destination_and_a_failed_move_keeps_it()
    {
        var source = Put("src.txt", "new");
        var dest = Put("dst.txt", "old");
        Assert.True(FileUtils.RenameFile(source, dest));
        Assert.False(File.Exists(source));
        Assert.Equal("new", File.ReadAllText(dest));

        // A missing source counts as success, and the destination must survive: it may not be
        // removed before the source is known to exist.
        Assert.True(FileUtils.RenameFile(At("missing.txt"), dest)); // nothing to move: nothing changes
        Assert.Equal("new", File.ReadAllText(dest));

        // Renaming a file to itself is the dangerous order: deleting the destination first would
        // delete the source as well.
        Assert.True(FileUtils.RenameFile(dest, dest));
        Assert.Equal("new", File.ReadAllText(dest));

        // The destination is a folder: the move fails and neither side is lost.
        var again = Put("src2.txt", "kept");
        var folder = Directory.CreateDirectory(At("dir.txt")).FullName;
        Put("dir.txt/inside.txt", "inside");
        // The target is a folder with content. The failed move must leave both the source and that
        // content in place and log exactly one error.
        Assert.False(FileUtils.RenameFile(again, folder));
        Assert.Equal("kept", File.ReadAllText(again));
        Assert.Equal("inside", File.ReadAllText(At("dir.txt/inside.txt")));
        Assert.Single(Errors);
    }

    [Fact]
    public void Copying_creates_the_folder_overwrites_and_never_deletes_its_own_source()
    {
        var source = Put("from.txt", "content");
        // The last part has no extension and is still taken as the file's name, with to/deep
        // created for it.
        Assert.True(FileUtils.CopyFile(source, At("to/deep/copy")));
        Assert.Equal("content", File.ReadAllText(At("to/deep/copy")));
        Put("to/over.txt", "old");
        Assert.True(FileUtils.CopyFile(source, At("to/over.txt")));
        Assert.Equal("content", File.ReadAllText(At("to/over.txt")));

        // The same file under another spelling, with a "." segment. Comparing the two strings
        // would not notice it, and clearing the target first would lose the content.
        Assert.True(FileUtils.CopyFile(source, Path.Combine(m_Dir, ".", "from.txt")));
        Assert.Equal("content", File.ReadAllText(source));

        // A missing source gives false here, where RenameFile gives true. No target file is made
        // and no error is logged.
        Assert.False(FileUtils.CopyFile(At("missing.txt"), At("to/x.txt")));
        Assert.False(File.Exists(At("to/x.txt")));
        Assert.Empty(Errors);
    }

    // ---- folders ----

    [Fact]
    public void Deleting_and_clearing_folders()
    {
        Put("del/a/b.txt");
        Assert.True(FileUtils.DeleteDirectory(At("del")));
        Assert.False(Directory.Exists(At("del")));
        // The folder is already gone, and deleting it again still reports success.
        Assert.True(FileUtils.DeleteDirectory(At("del")));

        Put("clear/a/b.txt");
        Assert.True(FileUtils.ClearDirectory(At("clear")));
        Assert.Empty(Directory.GetFileSystemEntries(At("clear")));
        // Clearing promises an empty folder at that path, so a missing one is created with its
        // parents.
        Assert.True(FileUtils.ClearDirectory(At("fresh/new")));
        Assert.True(Directory.Exists(At("fresh/new")));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Folders_are_copied_flat_or_as_a_tree_overwriting_what_is_there()
    {
        // Each file contains its own relative path, so reading a copy shows which source file it
        // came from.
        foreach (var f in new[] { "top.txt", "s/one.txt", "s/t/two.txt" }) Put("src/" + f, f);
        Put("flat/top.txt", "old");
        // Without the tree flag only files directly in the source are copied: s/one.txt is left
        // out, and the old top.txt is overwritten.
        FileUtils.CopyFolder(At("src"), At("flat"), false);
        Assert.Equal(["top.txt"], Tree(At("flat")));
        Assert.Equal("top.txt", File.ReadAllText(At("flat/top.txt")));

        FileUtils.CopyFolder(At("src"), At("tree/x"), true);
        Assert.Equal(["s/one.txt", "s/t/two.txt", "top.txt"], Tree(At("tree/x")));
        Assert.Equal("s/t/two.txt", File.ReadAllText(At("tree/x/s/t/two.txt")));

        Assert.Throws<DirectoryNotFoundException>(() => FileUtils.CopyFolder(At("none"), At("out"), true));
    }

    /// <summary>
    /// The comparison ignores the case of the file's extension, so s/B.META is left out by ".meta"
    /// just like a.meta and s/t/c.meta.
    /// </summary>
    [Fact]
    public void A_copy_with_exclude_leaves_out_one_extension_at_every_depth()
    {
        foreach (var f in new[] { "a.lua", "a.meta", "s/B.META", "s/b.txt", "s/t/c.meta" }) Put("src/" + f);
        FileUtils.CopyFolderWithExclude(At("src"), At("out"), ".meta");
        Assert.Equal(["a.lua", "s/b.txt"], Tree(At("out")));
        Assert.Throws<DirectoryNotFoundException>(() => FileUtils.CopyFolderWithExclude(At("none"), At("out2"), ".meta"));
    }

    /// <summary>
    /// The target lies inside the source, directly or one level down. A copy that picked up its own
    /// output would nest backup within backup, so exactly the two source files may arrive.
    /// </summary>
    [Theory]
    [InlineData("backup")]
    [InlineData("s/backup")]
    public void A_copy_into_its_own_source_copies_the_source_once(string inside)
    {
        foreach (var f in new[] { "a.txt", "s/b.txt" }) Put("src/" + f);
        Directory.CreateDirectory(At("src/" + inside)); // already there: still not copied into itself
        FileUtils.CopyFolder(At("src"), At("src/" + inside), true);
        Assert.Equal(["a.txt", "s/b.txt"], Tree(At("src/" + inside)));
    }

    [Fact]
    public void Deleting_a_folder_empties_it_and_never_follows_a_link_out()
    {
        foreach (var f in new[] { "a.txt", "s/b.txt", "s/t/c.txt", "only/deeper/d.txt" }) Put("tree/" + f);
        File.SetAttributes(At("tree/s/t/c.txt"), FileAttributes.ReadOnly);
        // The link inside the tree leads to this folder. Recursing through it would delete
        // keep.txt; removing the link itself empties the tree and leaves the target alone.
        var outside = Put("outside/keep.txt", "keep");
        Directory.CreateSymbolicLink(At("tree/s/link"), At("outside"));

        // The folder itself stays and only its content goes, in contrast to DeleteDirectory, after
        // which the folder no longer exists.
        FileUtils.DeleteFolder(At("tree"));
        Assert.True(Directory.Exists(At("tree")));
        Assert.Empty(Directory.GetFileSystemEntries(At("tree")));
        Assert.Equal("keep", File.ReadAllText(outside));

        FileUtils.DeleteFolder(At("none")); // nothing there: nothing to do
    }

    // ---- digests and data ----

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void The_digest_is_md5_in_lowercase_hex(string content, string digest) =>
        Assert.Equal(digest, FileUtils.GetMD5(Put("md5.bin", content)));

    /// <summary>
    /// No neutral value is returned for a digest. The raised error puts a fixed prefix before the
    /// underlying message, which still names the file.
    /// </summary>
    [Fact]
    public void A_digest_of_an_unreadable_file_raises_with_its_cause()
    {
        var e = Assert.ThrowsAny<IOException>(() => FileUtils.GetMD5(At("missing.bin")));
        Assert.StartsWith("GetMD5() fail,error:", e.Message);
        Assert.Contains("missing.bin", e.Message);
    }

    /// <summary>
    /// Every row must give the same text, so the wrapper has to be recognised and skipped before
    /// inflating. Data without one must not lose its first bytes to that step.
    /// </summary>
    [Theory]
    [InlineData("cb48cdc9c9d751c840a200")]                     // raw deflate
    [InlineData("789ccb48cdc9c9d751c840a20000000000")]         // zlib header, trailer not checked
    [InlineData("78dacb48cdc9c9d751c840a200442806d5")]
    [InlineData("7801cb48cdc9c9d751c840a200442806d5")]
    public void Deflate_data_inflates_with_or_without_its_zlib_wrapper(string hex) =>
        Assert.Equal("hello, hello, hello", Encoding.ASCII.GetString(Zlib.MicrosoftDecompress(Convert.FromHexString(hex))));

    /// <summary>
    /// Empty, truncated and corrupt input share one exception type. In particular, empty input
    /// raises and does not give an empty result.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("cb")]
    [InlineData("789c")]
    [InlineData("789ccb4800")]
    [InlineData("ffffffffffff")]
    public void Short_or_corrupt_deflate_data_raises(string hex) =>
        Assert.Throws<InvalidDataException>(() => Zlib.MicrosoftDecompress(Convert.FromHexString(hex)));

    // ---- JSON ----

    public sealed class Settings
    {
        /// <summary>
        /// Public fields, not properties, so the loader has to fill fields. The initialisers keep
        /// name and tags non-null when the JSON leaves them out.
        /// </summary>
        public string name = "";
        public int level;
        public List<string> tags = new();
    }

    [Fact]
    public void Json_fills_a_new_object_and_a_missing_file_is_logged()
    {
        var path = Put("s.json", """{ "name": "n", "level": 3, "tags": ["a", "b"] }""");
        var loaded = FileUtils.LoadJsonFromFile<Settings>(path)!;
        Assert.Equal(("n", 3, "a,b"), (loaded.name, loaded.level, string.Join(",", loaded.tags)));
        // An empty file gives null without a log line.
        Assert.Null(FileUtils.LoadJsonFromFile<Settings>(Put("empty.json", "")));
        Assert.Empty(Errors);

        // A missing file also gives null, but here it is logged as an error with its path, whereas
        // ReadAllText stays silent about one.
        Assert.Null(FileUtils.LoadJsonFromFile<Settings>(At("none.json")));
        Assert.Contains(At("none.json"), Assert.Single(Errors));
    }
}
