using System.Text;
using System.Text.Json;
using Engine.Logging;

namespace Engine.Storage;

/// <summary>
/// A key-value preferences store (integer, float and text values) kept as JSON in one folder. A key holds one
/// value; setting it with another kind replaces it. <see cref="Save"/> writes atomically: the new file is written
/// beside the old one under a fresh random name and flushed to disk, the old file becomes the backup, then the new
/// file takes its name. A file that is missing, half written or corrupt is never trusted over the backup, so the
/// last good copy survives a crash at any point; a damaged file with no good copy is moved aside
/// ("prefs.json.damaged-&lt;UTC time&gt;") rather than lost, since it may hold the player's login. The files hold
/// that login, so they follow <see cref="PrivateFiles"/>: the folder and the files are the owner's alone (and are
/// tightened when the store opens), a symbolic link or anything but a regular file in a file's place is refused
/// and left alone, and a file over <see cref="SizeLimit"/> is not read. Main thread (one store per engine loop).
/// </summary>
public sealed class PreferencesStore
{
    /// <summary>The preferences file in the folder.</summary>
    public const string FileName = "prefs.json";

    /// <summary>The largest preferences file read or written: 1 MiB.</summary>
    public const int SizeLimit = PrivateFiles.DefaultSizeLimit;

    private const int FormatVersion = 1;

    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);

    // Only a main file known to be good may become the backup; a corrupt one must never replace a good backup.
    private bool mainFileGood;

    // A refusal is said once per run; the store then keeps quiet about it until the file's place is usable again.
    private bool mainRefusalLogged;
    private bool backupRefusalLogged;

    /// <summary>Opens the store in a folder (created when saving) and reads what it holds.</summary>
    public PreferencesStore(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = folder;
        Load();
    }

    /// <summary>The folder of the preferences files.</summary>
    public string Folder { get; }

    /// <summary>Whether there are changes that <see cref="Save"/> has not written yet.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Test hook: called at each step of a save, so a test can simulate the process dying there.</summary>
    internal Action<SaveStep>? SaveStepHook { get; set; }

    /// <summary>The clock that stamps a damaged file's new name; tests replace it.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    private string FilePath => Path.Combine(Folder, FileName);

    private string BackupPath => FilePath + ".bak";

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Kind == ValueKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.Kind == ValueKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Kind == ValueKind.String ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Value(ValueKind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Value(ValueKind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Value(ValueKind.String, 0, 0, value ?? string.Empty));

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        if (values.Count > 0)
        {
            values.Clear();
            IsDirty = true;
        }
    }

    /// <summary>
    /// Writes the store when it has changes. A failure is logged and the in-memory values stay, still dirty, so
    /// a later save can try again; the files on disk keep their last good state. Something other than a regular
    /// file in the preferences file's place is refused (said once) and left alone; one in the backup's place only
    /// keeps the old file from becoming the backup.
    /// </summary>
    public bool Save()
    {
        if (!IsDirty)
        {
            return true;
        }

        if (PrivateFiles.CheckTarget(FilePath) is { } refusal)
        {
            if (!mainRefusalLogged)
            {
                mainRefusalLogged = true;
                Log.Error($"Preferences file {FilePath} {PrivateFiles.NotRegular(refusal)}: it is left alone and the preferences are not saved.");
            }

            return false;
        }

        mainRefusalLogged = false;
        var bytes = Serialize();
        if (bytes.Length > SizeLimit)
        {
            Log.Error($"The preferences are {bytes.Length:N0} bytes, over the limit of {SizeLimit:N0}; they are not saved.");
            return false;
        }

        string? temporary = null;
        try
        {
            temporary = PrivateFiles.WriteTemporary(FilePath, bytes);
            SaveStepHook?.Invoke(SaveStep.TempWritten);
            if (mainFileGood && File.Exists(FilePath))
            {
                KeepAsBackup();
            }

            SaveStepHook?.Invoke(SaveStep.BackupMoved);
            PrivateFiles.Replace(temporary, FilePath);
            temporary = null;
            mainFileGood = true;
            IsDirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Saving preferences to {FilePath} failed: {e.Message}");
            return false;
        }
        finally
        {
            if (temporary is not null)
            {
                PrivateFiles.Discard(temporary);
            }
        }
    }

    private void KeepAsBackup()
    {
        if (PrivateFiles.CheckTarget(BackupPath) is { } refusal)
        {
            if (!backupRefusalLogged)
            {
                backupRefusalLogged = true;
                Log.Warning($"Preferences backup {BackupPath} {PrivateFiles.NotRegular(refusal)}: it is left alone and no backup is kept.");
            }

            return;
        }

        backupRefusalLogged = false;
        File.Move(FilePath, BackupPath, overwrite: true);
    }

    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
        IsDirty = true;
    }

    private void Load()
    {
        if (Directory.Exists(Folder))
        {
            PrivateFiles.EnsureFolder(Folder);
            PrivateFiles.TightenFile(FilePath);
            PrivateFiles.TightenFile(BackupPath);
            PrivateFiles.DiscardStaleTemporaries(FilePath);
        }

        var main = TryRead(FilePath);
        if (main.Good)
        {
            mainFileGood = true;
            return;
        }

        var backup = TryRead(BackupPath);
        mainRefusalLogged = main.Refused;
        backupRefusalLogged = backup.Refused;
        if (backup.Good)
        {
            if (main.Problem is not null)
            {
                Log.Warning($"Preferences file {FilePath} {main.Problem}; recovered the last good copy from {BackupPath}.");
            }

            // The recovered values are written back under the main name at the next save.
            IsDirty = true;
            return;
        }

        if (main.Problem is null && backup.Problem is null)
        {
            return;
        }

        // No good copy: a damaged file is kept aside for recovery by hand, never deleted; a refused one is left.
        var said = new List<string>();
        foreach (var (path, read) in new[] { (FilePath, main), (BackupPath, backup) })
        {
            if (read.Problem is null)
            {
                continue;
            }

            var line = $"{path} {read.Problem}";
            if (read.Damaged)
            {
                line += MoveAside(path);
            }

            said.Add(line);
        }

        Log.Error($"The preferences have no good copy ({string.Join("; ", said)}); starting empty.");
    }

    private static string MoveAside(string path)
    {
        try
        {
            return $", moved aside to {PrivateFiles.MoveAside(path, Clock.GetUtcNow())}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $", and could not be moved aside ({e.Message})";
        }
    }

    /// <summary>Reads a file into the store; on failure the store is left empty and the answer says why.</summary>
    private ReadOutcome TryRead(string path)
    {
        values.Clear();
        var read = PrivateFiles.Read(path, SizeLimit);
        switch (read.Status)
        {
            case PrivateFileStatus.Missing:
                return default;
            case PrivateFileStatus.NotRegular:
                return new ReadOutcome(false, $"{PrivateFiles.NotRegular(read.Problem)}, and is left alone", Refused: true, Damaged: false);
            case PrivateFileStatus.TooLarge:
                return new ReadOutcome(false, read.Problem, Refused: false, Damaged: true);
            case PrivateFileStatus.Failed:
                return new ReadOutcome(false, $"is unreadable ({read.Problem})", Refused: false, Damaged: false);
        }

        try
        {
            using var document = JsonDocument.Parse(read.Bytes);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var version) || version.GetInt32() != FormatVersion)
            {
                return new ReadOutcome(false, "is unreadable (unknown format)", Refused: false, Damaged: true);
            }

            ReadSection(root, "ints", ValueKind.Int);
            ReadSection(root, "floats", ValueKind.Float);
            ReadSection(root, "strings", ValueKind.String);
            return new ReadOutcome(true, null, Refused: false, Damaged: false);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            values.Clear();
            return new ReadOutcome(false, $"is unreadable ({e.Message})", Refused: false, Damaged: true);
        }
    }

    private void ReadSection(JsonElement root, string name, ValueKind kind)
    {
        if (!root.TryGetProperty(name, out var section))
        {
            return;
        }

        foreach (var property in section.EnumerateObject())
        {
            values[property.Name] = kind switch
            {
                ValueKind.Int => new Value(kind, property.Value.GetInt32(), 0, null),
                ValueKind.Float => new Value(kind, 0, ReadFloat(property.Value), null),
                _ => new Value(kind, 0, 0, property.Value.GetString() ?? string.Empty),
            };
        }
    }

    private static float ReadFloat(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Number => element.GetSingle(),
        JsonValueKind.String => element.GetString() switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => throw new FormatException("bad float"),
        },
        _ => throw new FormatException("bad float"),
    };

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", FormatVersion);
            WriteSection(writer, "ints", ValueKind.Int);
            WriteSection(writer, "floats", ValueKind.Float);
            WriteSection(writer, "strings", ValueKind.String);
            writer.WriteEndObject();
        }

        buffer.Write(Encoding.UTF8.GetBytes("\n"));
        return buffer.ToArray();
    }

    private void WriteSection(Utf8JsonWriter writer, string name, ValueKind kind)
    {
        writer.WriteStartObject(name);
        foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (value.Kind != kind)
            {
                continue;
            }

            switch (kind)
            {
                case ValueKind.Int:
                    writer.WriteNumber(key, value.Int);
                    break;
                case ValueKind.Float when float.IsFinite(value.Float):
                    writer.WriteNumber(key, value.Float);
                    break;
                case ValueKind.Float:
                    writer.WriteString(key, float.IsNaN(value.Float) ? "NaN" : value.Float > 0 ? "Infinity" : "-Infinity");
                    break;
                default:
                    writer.WriteString(key, value.Text);
                    break;
            }
        }

        writer.WriteEndObject();
    }

    private enum ValueKind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Value(ValueKind Kind, int Int, float Float, string? Text);

    /// <summary>
    /// How reading one file went: good, or the problem in words (none for a missing file); a refused file is not
    /// a regular file and stays untouched, a damaged one is a regular file whose content cannot be used.
    /// </summary>
    private readonly record struct ReadOutcome(bool Good, string? Problem, bool Refused, bool Damaged);

    /// <summary>The steps of a save at which <see cref="SaveStepHook"/> is called.</summary>
    internal enum SaveStep
    {
        TempWritten,
        BackupMoved,
    }
}
