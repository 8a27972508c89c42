using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A key-value preferences store (integer, float and text values) kept as JSON in one folder. A key holds one
/// value; setting it with another kind replaces it. <see cref="Save"/> writes atomically: the new file is written
/// beside the old one and flushed to disk, the old file becomes the backup, then the new file takes its name. A
/// file that is missing, half written or corrupt is never trusted over the backup, so the last good copy
/// survives a crash at any point. Main thread (one store per engine loop).
/// </summary>
public sealed class PreferencesStore
{
    /// <summary>The preferences file in the folder.</summary>
    public const string FileName = "prefs.json";

    private const int FormatVersion = 1;

    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);

    // Only a main file known to be good may become the backup; a corrupt one must never replace a good backup.
    private bool mainFileGood;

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

    private string FilePath => Path.Combine(Folder, FileName);

    private string BackupPath => FilePath + ".bak";

    private string TempPath => FilePath + ".tmp";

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
    /// a later save can try again; the files on disk keep their last good state.
    /// </summary>
    public bool Save()
    {
        if (!IsDirty)
        {
            return true;
        }

        try
        {
            Directory.CreateDirectory(Folder);
            var bytes = Serialize();
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            SaveStepHook?.Invoke(SaveStep.TempWritten);
            if (File.Exists(FilePath))
            {
                if (mainFileGood)
                {
                    File.Move(FilePath, BackupPath, overwrite: true);
                }
                else
                {
                    File.Delete(FilePath);
                }
            }

            SaveStepHook?.Invoke(SaveStep.BackupMoved);
            File.Move(TempPath, FilePath, overwrite: true);
            mainFileGood = true;
            IsDirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Saving preferences to {FilePath} failed: {e.Message}");
            return false;
        }
    }

    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
        IsDirty = true;
    }

    private void Load()
    {
        if (TryRead(FilePath, out var problem))
        {
            mainFileGood = true;
            return;
        }

        var mainProblem = problem;
        if (TryRead(BackupPath, out problem))
        {
            if (mainProblem is not null)
            {
                Log.Warning($"Preferences file {FilePath} is unreadable ({mainProblem}); recovered the last good copy.");
            }

            // The recovered values are written back under the main name at the next save.
            IsDirty = true;
            return;
        }

        if (mainProblem is not null)
        {
            Log.Error($"Preferences file {FilePath} is unreadable ({mainProblem}) and there is no good copy; starting empty.");
        }
    }

    /// <summary>Reads a file into the store; false with no problem when it does not exist.</summary>
    private bool TryRead(string path, out string? problem)
    {
        problem = null;
        values.Clear();
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return false;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(bytes);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var version) || version.GetInt32() != FormatVersion)
            {
                problem = "unknown format";
                return false;
            }

            ReadSection(root, "ints", ValueKind.Int);
            ReadSection(root, "floats", ValueKind.Float);
            ReadSection(root, "strings", ValueKind.String);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            values.Clear();
            problem = e.Message;
            return false;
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

    /// <summary>The steps of a save at which <see cref="SaveStepHook"/> is called.</summary>
    internal enum SaveStep
    {
        TempWritten,
        BackupMoved,
    }
}
