using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The persistent key-value settings store: string, int and float entries by key, kept in
/// memory and written to one JSON file by <see cref="Save"/>. Saving writes a temporary file
/// ".FILE.PID.tmp" beside the store, flushes it to disk and renames it over the store, so a crash
/// during a save loses nothing; opening the store removes the temporaries such crashes left.
/// </summary>
public sealed class SettingsStore
{
    enum Kind { String, Int, Float }
    readonly record struct Entry(Kind Kind, string? Text, long Int, double Float);

    readonly Dictionary<string, Entry> m_Entries = new(StringComparer.Ordinal);

    /// <summary>The store the running program uses; the host opens it at start.</summary>
    public static SettingsStore Shared { get; set; } = new(null);

    /// <summary>The file behind the store, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Opens the store at <paramref name="filePath"/> (null: in memory only). A missing
    /// file is an empty store; a corrupt one is reported once in the log, kept aside as
    /// "FILE.corrupt", and the store starts empty.</summary>
    public SettingsStore(string? filePath)
    {
        FilePath = filePath;
        if (filePath is null) return;
        RemoveStaleTemporaries(filePath);
        if (!File.Exists(filePath)) return;
        try
        {
            Read(File.ReadAllText(filePath));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException)
        {
            m_Entries.Clear();
            Log.Error($"[SettingsStore] {filePath} is corrupt ({e.Message}); it was kept as {filePath}.corrupt and the store starts empty");
            try { File.Move(filePath, filePath + ".corrupt", overwrite: true); } catch (IOException) { }
        }
    }

    public bool HasKey(string key) => m_Entries.ContainsKey(key);

    public void DeleteKey(string key) => m_Entries.Remove(key);

    public void DeleteAll() => m_Entries.Clear();

    public string GetString(string key, string defaultValue = "") =>
        m_Entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        m_Entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        m_Entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.Float : defaultValue;

    /// <summary>Sets a string entry; fails with ArgumentNullException for a null key or value.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        m_Entries[key] = new Entry(Kind.String, value, 0, 0);
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        m_Entries[key] = new Entry(Kind.Int, null, value, 0);
    }

    /// <summary>Sets a float entry; fails with ArgumentNullException for a null key and with ArgumentException
    /// for NaN or an infinity (JSON cannot hold them), leaving the entry as it was.</summary>
    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!float.IsFinite(value)) throw new ArgumentException($"the settings store holds finite numbers only, not {value} (key {key})", nameof(value));
        m_Entries[key] = new Entry(Kind.Float, null, 0, value);
    }

    /// <summary>Writes the store to its file atomically; fails with IOException or UnauthorizedAccessException, leaving
    /// the old file intact and no temporary behind.</summary>
    public void Save()
    {
        if (FilePath is null) return;
        var entries = new JsonArray();
        foreach (var (key, e) in m_Entries)
        {
            JsonNode? value = e.Kind switch
            {
                Kind.String => JsonValue.Create(e.Text),
                Kind.Int => JsonValue.Create(e.Int),
                _ => JsonValue.Create(e.Float),
            };
            entries.Add(new JsonObject { ["key"] = key, ["type"] = e.Kind.ToString().ToLowerInvariant(), ["value"] = value });
        }
        var text = new JsonObject { ["version"] = 1, ["entries"] = entries }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });

        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, TemporaryName(FilePath, Environment.ProcessId));
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch
        {
            // The save's own failure is what the caller hears of; a temporary that cannot go either is removed at the next open.
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    static string TemporaryName(string filePath, int pid) => $".{Path.GetFileName(filePath)}.{pid}.tmp";

    /// <summary>Deletes the temporaries of this store that a save killed midway left behind: those of
    /// processes that no longer run, and this process's own (its saves finish before they return).
    /// A live process's temporary may be a save in flight from another instance, so it stays.</summary>
    static void RemoveStaleTemporaries(string filePath)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(filePath))!;
        if (!Directory.Exists(dir)) return;
        var prefix = $".{Path.GetFileName(filePath)}.";
        foreach (var temp in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
        {
            var pidText = Path.GetFileName(temp)[prefix.Length..^".tmp".Length];
            if (!int.TryParse(pidText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)
                || TemporaryName(filePath, pid) != Path.GetFileName(temp)
                || (pid != Environment.ProcessId && IsRunning(pid)))
                continue;
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[SettingsStore] the stale temporary {temp} cannot be removed: {e.Message}");
            }
        }
    }

    static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    void Read(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("not a JSON object");
        var entries = root["entries"] as JsonArray ?? throw new FormatException("no entries");
        foreach (var node in entries)
        {
            var o = node as JsonObject ?? throw new FormatException("entry is not an object");
            var key = (string?)o["key"] ?? throw new FormatException("entry without key");
            var value = o["value"] ?? throw new FormatException($"entry {key} without value");
            // A number beyond the float range would read as an infinity, which no save could write again.
            if ((string?)o["type"] == "float" && !float.IsFinite((float)value.GetValue<double>()))
            {
                Log.Warning($"[SettingsStore] entry {key} of {FilePath} holds {value.ToJsonString()}, beyond the float range; it was dropped");
                continue;
            }
            m_Entries[key] = (string?)o["type"] switch
            {
                "string" => new Entry(Kind.String, value.GetValue<string>(), 0, 0),
                "int" => new Entry(Kind.Int, null, value.GetValue<long>(), 0),
                "float" => new Entry(Kind.Float, null, 0, value.GetValue<double>()),
                var t => throw new FormatException($"entry {key} has unknown type {t}"),
            };
        }
    }
}
