using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;

namespace Zarvik.Runtime;

// The static file toolbox. Most operations turn an error into one error line and a neutral result;
// the listing, the folder creation, the folder-tree operations and the digest let errors through.
public partial class FileUtils
{
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    static readonly JsonSerializerOptions JsonFields = new() { IncludeFields = true };

    // ---- whole-file reads ----

    /// <summary>The bytes of a file; null when <paramref name="inFile"/> is empty or names no file.
    /// A failed read logs an error line and gives null.</summary>
    public static byte[]? ReadAllBytes(string? inFile) => ReadExisting(inFile, "ReadAllBytes", File.ReadAllBytes);

    /// <summary>The lines of a file without their line ends; null when <paramref name="inFile"/> is empty or
    /// names no file. A failed read logs an error line and gives null.</summary>
    public static string[]? ReadAllLines(string? inFile) => ReadExisting(inFile, "SafeReadAllLines", File.ReadAllLines);

    static T? ReadExisting<T>(string? inFile, string operation, Func<string, T> read) where T : class
    {
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile)) return null;
        try
        {
            File.SetAttributes(inFile, FileAttributes.Normal);
            return read(inFile);
        }
        catch (Exception e)
        {
            Log.Error(string.Format("{0} failed! path = {1} with err = {2}", operation, inFile, e.Message));
            return null;
        }
    }

    // ---- whole-file writes ----

    /// <summary>Replaces the file with <paramref name="text"/> as UTF-8, creating its folder; false for an empty
    /// path. A failed write logs an error line and gives false.</summary>
    public static bool WriteAllText(string? outFile, string? text) =>
        WriteReplacing(outFile, "WriteAllText", path => File.WriteAllText(path, text, Utf8NoBom));

    /// <summary>Replaces the file with <paramref name="outBytes"/>, creating its folder; false for an empty path.
    /// A failed write logs an error line and gives false.</summary>
    public static bool WriteAllBytes(string? outFile, byte[]? outBytes) =>
        WriteReplacing(outFile, "WriteAllBytes", path => File.WriteAllBytes(path, outBytes!));

    /// <summary>Replaces the file with the lines, each followed by the platform's line end, creating its folder;
    /// false for an empty path. A failed write logs an error line and gives false.</summary>
    public static bool WriteAllLines(string? outFile, string[]? outLines) =>
        WriteReplacing(outFile, "WriteAllLines", path => File.WriteAllLines(path, outLines!, Utf8NoBom));

    static bool WriteReplacing(string? outFile, string operation, Action<string> write)
    {
        if (string.IsNullOrEmpty(outFile)) return false;
        try
        {
            CreateParentFolder(outFile);
            if (File.Exists(outFile))
            {
                File.SetAttributes(outFile, FileAttributes.Normal);
                File.Delete(outFile);
            }
            write(outFile);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(string.Format("{0} failed! path = {1} with err = {2}", operation, outFile, e.Message));
            return false;
        }
    }

    // The target's own folder: guessing by extension (CreateDirectoryIfNotExist) would turn a target
    // without an extension into a folder and make the write fail.
    static void CreateParentFolder(string filePath)
    {
        var folder = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }

    // ---- content through the search paths ----

    /// <summary>The text of <paramref name="path"/> found through the search paths; when no readable file is
    /// found, the packaged file read by <see cref="GetTextFromStreamingAssets"/> (the empty string when that fails).</summary>
    public static string GetFileContent(string? path)
    {
        path ??= "";
        return ReadAllText(Instance.FullPathForFilename(path)) ?? GetTextFromStreamingAssets(path);
    }

    /// <summary>Writes <see cref="GetFileContent"/> of <paramref name="path"/>, every <paramref name="src"/> replaced by
    /// <paramref name="rpl"/>, to <paramref name="path"/> itself. Fails with ArgumentException for a null or empty
    /// <paramref name="src"/>; a failed write is logged.</summary>
    public static void ReplaceFileContent(string? path, string src, string? rpl)
    {
        ArgumentException.ThrowIfNullOrEmpty(src);
        WriteAllText(path, GetFileContent(path).Replace(src, rpl));
    }

    /// <summary>Writes <paramref name="text"/> before the content of <paramref name="path"/>; a failed write is logged.</summary>
    public static void InsertTextToHead(string? path, string? text) => WriteAllText(path, text + GetFileContent(path));

    /// <summary>Writes <paramref name="text"/> after the content of <paramref name="path"/>; a failed write is logged.</summary>
    public static void InsertTextToTail(string? path, string? text) => WriteAllText(path, GetFileContent(path) + text);

    /// <summary>The UTF-8 text of <paramref name="path"/> in the packaged data folder, read through a web request
    /// that the calling thread waits for. Never fails: a missing file or any error logs an info line and gives "".</summary>
    public static string GetTextFromStreamingAssets(string? path)
    {
        string location = Application.PackagedDataPath + "/" + path;
        try
        {
            // A file URI built from the full path: a bare "file:///" prefix before an absolute path
            // would make a fourth slash, and names with spaces or '#' need escaping.
            if (Application.Platform != RuntimePlatform.Android)
                location = new Uri(Path.GetFullPath(location)).AbsoluteUri;
            using var request = WebRequest.Get(location);
            request.Send();
            request.WaitUntilDone();
            if (request.Error.Length == 0) return request.Text;
            Log.Info(string.Format("GetTextFromStreamingAssets failed! path = {0} with err = {1}", location, request.Error));
        }
        catch (Exception e)
        {
            Log.Info(string.Format("GetTextFromStreamingAssets failed! path = {0} with err = {1}", location, e.Message));
        }
        return "";
    }

    // ---- names and listings ----

    /// <summary>The extension of the last path component from its last "." on, lower-cased; "" for none.</summary>
    public static string GetFileExtension(string? path) =>
        string.IsNullOrEmpty(path) ? "" : Path.GetExtension(path).ToLowerInvariant();

    /// <summary>Every file below <paramref name="path"/> at any depth, kept when its lower-cased extension is in
    /// <paramref name="extensions"/> (or, with <paramref name="exclude"/>, when it is not); all files when
    /// <paramref name="extensions"/> is null; null for an empty path. Errors of the listing (a missing folder,
    /// a denied access) are raised.</summary>
    public static string[]? GetSpecifyFilesInFolder(string? path, string[]? extensions = null, bool exclude = false)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var files = Directory.GetFiles(path, "*", SearchOption.AllDirectories);
        if (extensions is null) return files;
        return files.Where(f => Array.IndexOf(extensions, GetFileExtension(f)) >= 0 != exclude).ToArray();
    }

    /// <summary>Creates the folder of <paramref name="folderPath"/>: its parent when it has an extension (a file
    /// path), otherwise the path itself, with missing parents. Errors (a denied access, a file in the way) are raised.</summary>
    public static void CreateDirectoryIfNotExist(string? folderPath)
    {
        if (GetFileExtension(folderPath).Length > 0) folderPath = Path.GetDirectoryName(folderPath);
        if (!string.IsNullOrEmpty(folderPath) && !Directory.Exists(folderPath)) Directory.CreateDirectory(folderPath);
    }

    // ---- single files ----

    /// <summary>Deletes the file, read-only or not; true also when there is none. A failed delete logs an error
    /// line and gives false.</summary>
    public static bool DeleteFile(string? filePath)
    {
        try
        {
            if (!string.IsNullOrEmpty(filePath) && File.Exists(filePath))
            {
                Log.Info(string.Format("delete file:{0}", filePath));
                File.SetAttributes(filePath, FileAttributes.Normal);
                File.Delete(filePath);
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error(string.Format("DeleteFile failed! path = {0} with err: {1}", filePath, e.Message));
            return false;
        }
    }

    /// <summary>Moves the source file to <paramref name="destFileName"/>, replacing a file there; true also when the
    /// source does not exist, false for an empty source. A failed move logs an error line, gives false and leaves
    /// both files as they were.</summary>
    public static bool RenameFile(string? sourceFileName, string? destFileName)
    {
        if (string.IsNullOrEmpty(sourceFileName)) return false;
        try
        {
            if (File.Exists(sourceFileName))
            {
                // A replacing move: deleting the destination first would lose it when the move then fails.
                if (!string.IsNullOrEmpty(destFileName) && File.Exists(destFileName))
                    File.SetAttributes(destFileName, FileAttributes.Normal);
                File.Move(sourceFileName, destFileName!, overwrite: true);
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error(string.Format("RenameFile failed! path = {0} with err: {1}", sourceFileName, e.Message));
            return false;
        }
    }

    /// <summary>Copies the file over <paramref name="toFile"/>, creating its folder; false when the source is empty
    /// or missing. A failed copy logs an error line and gives false.</summary>
    public static bool CopyFile(string? fromFile, string? toFile)
    {
        if (string.IsNullOrEmpty(fromFile) || !File.Exists(fromFile)) return false;
        try
        {
            if (!string.IsNullOrEmpty(toFile))
            {
                // Deleting the target would delete the source itself.
                if (SamePath(fromFile, toFile)) return true;
                CreateParentFolder(toFile);
            }
            DeleteFile(toFile);
            File.Copy(fromFile, toFile!, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(string.Format("CopyFile failed! formFile = {0}, toFile = {1}, with err = {2}", fromFile, toFile, e.Message));
            return false;
        }
    }

    // ---- folders ----

    /// <summary>Deletes the folder with everything in it; true also when there is none. A failed delete logs an
    /// error line and gives false.</summary>
    public static bool DeleteDirectory(string? folderPath)
    {
        try
        {
            if (!string.IsNullOrEmpty(folderPath) && Directory.Exists(folderPath)) Directory.Delete(folderPath, recursive: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(string.Format("DeleteDir failed! path = {0} with err: {1}", folderPath, e.Message));
            return false;
        }
    }

    /// <summary>Leaves an empty folder at <paramref name="folderPath"/> (true at once for an empty path). False when
    /// the old content could not be deleted (logged by <see cref="DeleteDirectory"/>) or the folder could not be
    /// created (an error line).</summary>
    public static bool ClearDirectory(string? folderPath)
    {
        if (string.IsNullOrEmpty(folderPath)) return true;
        try
        {
            bool cleared = !Directory.Exists(folderPath) || DeleteDirectory(folderPath);
            Directory.CreateDirectory(folderPath);
            return cleared;
        }
        catch (Exception e)
        {
            Log.Error(string.Format("ClearDir failed! path = {0} with err = {1}", folderPath, e.Message));
            return false;
        }
    }

    /// <summary>Copies the files of <paramref name="src"/> into <paramref name="dst"/> (created when missing),
    /// overwriting, and with <paramref name="recursive"/> its subfolders too. Errors (a missing source, a denied
    /// access) are raised; files copied before stay.</summary>
    public static void CopyFolder(string src, string dst, bool recursive) =>
        CopyTree(src, dst, recursive, exclude: null, Path.GetFullPath(dst));

    /// <summary>Copies the folder tree of <paramref name="src"/> into <paramref name="dst"/>, leaving out files whose
    /// lower-cased extension equals <paramref name="exclude"/> at every depth. Errors are raised as by <see cref="CopyFolder"/>.</summary>
    public static void CopyFolderWithExclude(string src, string dst, string? exclude) =>
        CopyTree(src, dst, recursive: true, exclude, Path.GetFullPath(dst));

    static void CopyTree(string src, string dst, bool recursive, string? exclude, string root)
    {
        // Listed before the destination is made, and the destination skipped below, so a destination
        // inside the source is not copied into itself without end.
        var files = Directory.GetFiles(src);
        var folders = recursive ? Directory.GetDirectories(src) : [];
        if (!Directory.Exists(dst)) Directory.CreateDirectory(dst);
        foreach (var file in files)
        {
            if (exclude is not null && GetFileExtension(file) == exclude) continue;
            File.Copy(file, Path.Combine(dst, Path.GetFileName(file)), overwrite: true);
        }
        foreach (var folder in folders)
        {
            if (SamePath(folder, root)) continue;
            CopyTree(folder, Path.Combine(dst, Path.GetFileName(folder)), true, exclude, root);
        }
    }

    /// <summary>Deletes everything inside <paramref name="dir"/>, read-only files included, and keeps the folder
    /// itself; nothing when it does not exist. A link inside is removed, never followed. Errors are raised.</summary>
    public static void DeleteFolder(string? dir)
    {
        if (!Directory.Exists(dir)) return;
        foreach (var entry in Directory.GetFileSystemEntries(dir))
        {
            var attributes = File.GetAttributes(entry);
            bool isFolder = (attributes & FileAttributes.Directory) != 0;
            if ((attributes & FileAttributes.ReparsePoint) != 0)
            {
                // Entering a linked folder would delete files outside the tree.
                if (isFolder) Directory.Delete(entry);
                else File.Delete(entry);
            }
            else if (!isFolder)
            {
                if ((attributes & FileAttributes.ReadOnly) != 0) File.SetAttributes(entry, FileAttributes.Normal);
                File.Delete(entry);
            }
            else
            {
                if (Directory.EnumerateFiles(entry).Any()) DeleteFolder(entry);
                Directory.Delete(entry, recursive: true);
            }
        }
    }

    // ---- digests and data ----

    /// <summary>The MD5 digest of the file's content as 32 lowercase hexadecimal digits. Fails with IOException
    /// "GetMD5() fail,error:" followed by the cause when the file cannot be read.</summary>
    public static string GetMD5(string fileName)
    {
        try
        {
            // Read access is enough: asking for write access would refuse files of the read-only packaged folder.
            using var file = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Convert.ToHexStringLower(MD5.HashData(file));
        }
        catch (Exception e)
        {
            throw new IOException("GetMD5() fail,error:" + e.Message, e);
        }
    }

    /// <summary>A new <typeparamref name="T"/> filled from the file's JSON (public fields and properties by name);
    /// null for an empty file, and null with an error line for a missing one. Fails with IOException for an
    /// unreadable file and JsonException for text that is not JSON of <typeparamref name="T"/>.</summary>
    public static T? LoadJsonFromFile<T>(string? filePath) where T : class
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
        {
            Log.Error(string.Format("LoadJsonFromFile failed! no file at path = {0}", filePath));
            return null;
        }
        var text = File.ReadAllText(filePath);
        return text.Length == 0 ? null : JsonSerializer.Deserialize<T>(text, JsonFields);
    }

    static bool SamePath(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)),
                      Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), PathComparison);
}
