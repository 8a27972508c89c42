/*
 * Turns one entry's JSON into a ParsedContent that ObjectBuilder and its callers can build from.
 * Read creates a reader for that one entry, and the reader gathers state as it goes: object ids, a
 * flat list of components, and the dependency keys already seen. Scenes and templates take two
 * passes, the first making blueprints and registering ids, the second walking component values to
 * check references and collect dependencies. Settings cannot name objects, so they are read and
 * scanned in one pass. Faults go through Issue, which lets reading go on, or Fatal, which also
 * marks the whole result as unloadable.
 */
using System.Text.Json;
using Engine.Runtime;

namespace Engine.Assets.Serialization;

/// <summary>
/// Reads a content file into blueprints on any thread (loader threads do it): parses the JSON, resolves type
/// names, checks every field name, and collects the keys of the settings and templates that must load with it.
/// Unknown types and fields and dangling references are recorded as issues and skipped; only a file that is not
/// JSON or not the shape of its kind cannot load at all.
/// </summary>
internal sealed class ContentReader
{
    /// <summary>
    /// Without these options the parser throws on a comment or a trailing comma, and Read would
    /// turn that into a fatal error for the whole file.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly ParsedContent result;
    private readonly ContentTypes types;
    private readonly ContentCatalog catalog;
    /// <summary>
    /// Filled by ReadId during the first pass and complete only when every object has been read, so
    /// Scan must not look up ids before then. Ordinal comparison makes "Door" and "door" two
    /// different ids.
    /// </summary>
    private readonly Dictionary<string, ObjectBlueprint> ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Every accepted component at any depth, so the second pass can run over one list instead of
    /// walking the object tree again.
    /// </summary>
    private readonly List<ComponentBlueprint> components = [];
    /// <summary>
    /// Holds the same keys as the result's dependency list. The set answers whether a key was
    /// already added, while the list keeps the order of first appearance.
    /// </summary>
    private readonly HashSet<string> dependencySet = new(StringComparer.Ordinal);

    private ContentReader(ContentEntry entry, ContentTypes types, ContentCatalog catalog)
    {
        result = new ParsedContent(entry);
        this.types = types;
        this.catalog = catalog;
    }

    /// <summary>Reads and checks one entry; never throws for faults of the content.</summary>
    public static ParsedContent Read(ContentEntry entry, ContentTypes types, ContentCatalog catalog)
    {
        // A fresh reader per call keeps the ids and lists of one file apart from those of files
        // being read on other threads.
        var reader = new ContentReader(entry, types, catalog);
        try
        {
            // Inside the try so that a failed read is recorded as a fatal error on the result,
            // like a parse failure. Exceptions of kinds not caught below still reach the caller.
            var bytes = entry.ReadBytes();
            using var document = JsonDocument.Parse(bytes, Options);

            // Detached from the parser's pooled buffers, so the blueprints may keep values.
            reader.ReadRoot(document.RootElement.Clone());
        }
        catch (JsonException e)
        {
            reader.Fatal($"not valid JSON: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reader.Fatal($"cannot be read: {e.Message}");
        }

        // Returned after a fatal error too, so callers must look at FatalError before using the
        // roots or settings.
        return reader.result;
    }

    /// <summary>
    /// The entry's kind decides how the root is read; nothing in the JSON itself can change it.
    /// </summary>
    private void ReadRoot(JsonElement root)
    {
        switch (result.Entry.Kind)
        {
            case ContentKind.Scene:
                ReadScene(root);
                break;
            case ContentKind.Template:
                if (root.ValueKind != JsonValueKind.Object)
                {
                    Fatal("a template is one JSON object: its root object");
                    return;
                }

                // A template root without a name takes the content key as its name. Its path is
                // empty because the root is the whole file.
                var rootObject = ReadObject(root, string.Empty, defaultName: result.Key);
                result.Roots = rootObject is null ? [] : [rootObject];
                break;
            default:
                // Returns instead of breaking because ReadSettings scans its own values and leaves
                // no components for the loop below.
                ReadSettings(root);
                return;
        }

        // Object ids are known once every object is read; now the references can be checked.
        foreach (var component in components)
        {
            foreach (var member in component.Members)
            {
                Scan(member.Value, member.Member.Shape, member.Path, objectsAllowed: true);
            }
        }
    }

    /// <summary>
    /// Fills the result's roots from the "objects" array. A scene without that array gives no roots
    /// and records no issue, while other fields are reported and passed over.
    /// </summary>
    private void ReadScene(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Fatal("a scene is a JSON object with an \"objects\" array");
            return;
        }

        var roots = new List<ObjectBlueprint>();
        foreach (var property in root.EnumerateObject())
        {
            if (property.Name != "objects")
            {
                Issue(property.Name, ContentIssueKind.UnknownField, $"a scene has no field '{property.Name}'");
                continue;
            }

            if (property.Value.ValueKind != JsonValueKind.Array)
            {
                Fatal("\"objects\" must be an array");
                return;
            }

            // Counts rejected items too, so the index in a path matches the position in the file:
            // if item 0 is malformed, the next one is still objects[1].
            var i = 0;
            foreach (var item in property.Value.EnumerateArray())
            {
                if (ReadObject(item, $"objects[{i}]", defaultName: null) is { } obj)
                {
                    roots.Add(obj);
                }

                i++;
            }
        }

        // Set only at the end, so a fatal return above leaves the roots as the empty array they
        // start as.
        result.Roots = roots.ToArray();
    }

    private void ReadSettings(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Fatal("a settings asset is a JSON object with a \"$type\"");
            return;
        }

        // Looked up before the loop because the type chooses the schema for all other fields, and
        // "$type" may stand anywhere in the object.
        if (!root.TryGetProperty("$type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            Fatal("a settings asset needs \"$type\", the name of its settings type");
            return;
        }

        // A name that is registered but belongs to something else, such as a component, is refused
        // the same way as an unknown name.
        if (!types.TryGetType(typeName.GetString(), out var type) || !typeof(SettingsAsset).IsAssignableFrom(type))
        {
            Fatal($"'{typeName.GetString()}' is not a registered settings type", ContentIssueKind.UnknownType);
            return;
        }

        var blueprint = new SettingsBlueprint(type);
        var schema = ContentSchema.For(type);
        foreach (var property in root.EnumerateObject())
        {
            if (property.Name == "$type")
            {
                continue;
            }

            if (!schema.TryGetMember(property.Name, out var member))
            {
                Issue(property.Name, ContentIssueKind.UnknownField, $"{type.Name} has no field '{property.Name}'");
                continue;
            }

            // Kept even if the scan on the next line records an issue; the value is converted only
            // when the asset is built.
            blueprint.Members.Add(new MemberValue(member, property.Value, property.Name));
            Scan(property.Value, member.Shape, property.Name, objectsAllowed: false);
        }

        result.Settings = blueprint;
    }

    /// <summary>
    /// Reads one object and, by recursion, its children. Null comes back only when the element is
    /// not a JSON object; a bad field is reported and keeps its default, so one mistake does not
    /// lose the object.
    /// </summary>
    private ObjectBlueprint? ReadObject(JsonElement element, string path, string? defaultName)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            Issue(path, ContentIssueKind.Malformed, "an object must be a JSON object");
            return null;
        }

        // Made before its fields are read, so ReadId can register it and a later duplicate id can
        // report this object's path.
        var obj = new ObjectBlueprint { Path = path, Name = defaultName ?? SceneObject.DefaultName };
        foreach (var property in element.EnumerateObject())
        {
            var at = ValueReader.Join(path, property.Name);
            var value = property.Value;
            switch (property.Name)
            {
                case "name":
                    if (value.ValueKind == JsonValueKind.String)
                    {
                        obj.Name = value.GetString()!;
                    }
                    else
                    {
                        BadValue(at, "a string", value);
                    }

                    break;
                case "id":
                    ReadId(obj, value, at);
                    break;
                case "tag":
                    if (value.ValueKind == JsonValueKind.String)
                    {
                        obj.Tag = value.GetString();
                    }
                    else
                    {
                        BadValue(at, "a string", value);
                    }

                    break;
                case "layer":
                    ReadLayer(obj, value, at);
                    break;
                case "active":
                    if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    {
                        obj.Active = value.GetBoolean();
                    }
                    else
                    {
                        BadValue(at, "true or false", value);
                    }

                    break;
                // Both fields share one form, so they are parsed together and told apart only when
                // stored. On failure the blueprint value stays null, and ObjectBuilder then leaves
                // the transform's own value alone.
                case "position":
                case "scale":
                    if (ValueReader.TryReadVector3(value, out var vector))
                    {
                        if (property.Name == "position")
                        {
                            obj.Position = vector;
                        }
                        else
                        {
                            obj.Scale = vector;
                        }
                    }
                    else
                    {
                        BadValue(at, "[x, y, z]", value);
                    }

                    break;
                case "rotation":
                    if (ValueReader.TryReadRotation(value, out var rotation))
                    {
                        obj.Rotation = rotation;
                    }
                    else
                    {
                        BadValue(at, "[x, y, z, w] or angles [x, y, z] in degrees", value);
                    }

                    break;
                case "components":
                    // A rejected component comes back as null and is left out here; its siblings
                    // are still read.
                    ReadList(value, at, (item, itemPath) =>
                    {
                        if (ReadComponent(item, itemPath) is { } component)
                        {
                            obj.Components.Add(component);
                        }
                    });
                    break;
                case "children":
                    ReadList(value, at, (item, itemPath) =>
                    {
                        // Children get no default name from the key, so a nameless child is called
                        // SceneObject.DefaultName, unlike a template's root.
                        if (ReadObject(item, itemPath, defaultName: null) is { } child)
                        {
                            obj.Children.Add(child);
                        }
                    });
                    break;
                default:
                    Issue(at, ContentIssueKind.UnknownField, $"an object has no field '{property.Name}'");
                    break;
            }
        }

        return obj;
    }

    private void ReadId(ObjectBlueprint obj, JsonElement value, string at)
    {
        if (value.ValueKind != JsonValueKind.String || value.GetString()!.Length == 0)
        {
            BadValue(at, "a non-empty string", value);
            return;
        }

        var id = value.GetString()!;
        // The first object read with an id keeps it. If two objects use "door", the second still
        // loads but has no id, and references to "door" mean the first.
        if (!ids.TryAdd(id, obj))
        {
            Issue(at, ContentIssueKind.DuplicateId, $"the id '{id}' is already used by {ids[id].Path}");
            return;
        }

        // Set only after the id proved unique, so ObjectBuilder, which stores objects by id, never
        // replaces one object with another.
        obj.Id = id;
    }

    private void ReadLayer(ObjectBlueprint obj, JsonElement value, string at)
    {
        // TryGetInt32 refuses fractions and numbers beyond an int, so 2.5 ends in the bad value
        // branch, as do -1 and Layers.Count. A string is always looked up as a name, and a
        // negative lookup result counts as undefined.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) && number is >= 0 and < Layers.Count)
        {
            obj.Layer = number;
        }
        else if (value.ValueKind == JsonValueKind.String && Layers.NameToLayer(value.GetString()!) is var named and >= 0)
        {
            obj.Layer = named;
        }
        else
        {
            BadValue(at, $"a layer from 0 to {Layers.Count - 1} or a defined layer name", value);
        }
    }

    /// <summary>
    /// Resolves the type, then pairs each known field with its raw JSON value. Null means the
    /// component cannot be made at all; an unknown field costs only that field.
    /// </summary>
    private ComponentBlueprint? ReadComponent(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            Issue(path, ContentIssueKind.Malformed, "a component must be a JSON object");
            return null;
        }

        if (!element.TryGetProperty("$type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            Issue(path, ContentIssueKind.Malformed, "a component needs \"$type\", the name of its component type");
            return null;
        }

        var name = typeName.GetString()!;
        if (!types.TryGetType(name, out var type) || !typeof(Component).IsAssignableFrom(type))
        {
            Issue(ValueReader.Join(path, "$type"), ContentIssueKind.UnknownType, $"'{name}' is not a registered component type");
            return null;
        }

        var component = new ComponentBlueprint(type, path);
        var schema = ContentSchema.For(type);
        foreach (var property in element.EnumerateObject())
        {
            if (property.Name == "$type")
            {
                continue;
            }

            var at = ValueReader.Join(path, property.Name);
            if (!schema.TryGetMember(property.Name, out var member))
            {
                Issue(at, ContentIssueKind.UnknownField, $"{type.Name} has no field '{property.Name}'");
                continue;
            }

            // Not scanned yet: the value may name an object that appears later in the file, whose
            // id is not known at this point.
            component.Members.Add(new MemberValue(member, property.Value, at));
        }

        // The same blueprint goes into this list and, through the caller, into its object. Leaving
        // it out here would skip its reference checks and lose its dependencies.
        components.Add(component);
        return component;
    }

    /// <summary>
    /// Calls readItem for each element with a path that carries its index, such as components[2]
    /// for the third. Anything but an array is reported and readItem is not called.
    /// </summary>
    private void ReadList(JsonElement value, string path, Action<JsonElement, string> readItem)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            BadValue(path, "an array", value);
            return;
        }

        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            readItem(item, $"{path}[{i}]");
            i++;
        }
    }

    /// <summary>
    /// Walks a value by its field's type: unknown fields of nested records, keys that must load with the file,
    /// and references to keys or object ids that do not exist. Kinds of value are checked when it is built.
    /// </summary>
    private void Scan(JsonElement value, TypeShape shape, string path, bool objectsAllowed)
    {
        // A value whose JSON kind does not fit its shape matches no case and passes silently,
        // because that fault is reported when the value is built. The null guards let an empty
        // nullable or unsupported field through.
        switch (shape.Kind)
        {
            case ShapeKind.Nullable when value.ValueKind != JsonValueKind.Null:
                Scan(value, shape.Element, path, objectsAllowed);
                break;
            case ShapeKind.Array or ShapeKind.List when value.ValueKind == JsonValueKind.Array:
                {
                    var i = 0;
                    foreach (var item in value.EnumerateArray())
                    {
                        // Elements are walked by the element type. For a List of Template written
                        // as ["a", "b"], each string reaches the dependency case with its own
                        // index in the path.
                        Scan(item, shape.Element, $"{path}[{i}]", objectsAllowed);
                        i++;
                    }

                    break;
                }

            case ShapeKind.Record when value.ValueKind == JsonValueKind.Object:
                ScanRecord(value, shape, path, objectsAllowed);
                break;
            case ShapeKind.Dependency when value.ValueKind == JsonValueKind.String:
                AddDependency(value.GetString()!, shape.Type, path);
                break;
            // Settings written inline are walked like a record, but may not name objects even
            // inside a scene. Templates are excluded because they can be given only by key.
            case ShapeKind.Dependency when value.ValueKind == JsonValueKind.Object && shape.Type != typeof(Template):
                ScanRecord(value, shape, path, objectsAllowed: false);
                break;
            // Only checks that the key exists. It is not added to the dependencies, since such a
            // reference is kept as a key and loaded later.
            case ShapeKind.AssetReference when value.ValueKind == JsonValueKind.String:
                {
                    var key = value.GetString()!;
                    if (key.Length > 0 && !catalog.Contains(key))
                    {
                        Issue(path, ContentIssueKind.DanglingAssetReference, $"no content has the key '{key}'");
                    }

                    break;
                }

            case ShapeKind.ObjectReference when value.ValueKind == JsonValueKind.String:
                // Tested before the id lookup so that a settings file gets the message about what
                // is allowed, not one about a missing id.
                if (!objectsAllowed)
                {
                    Issue(path, ContentIssueKind.BadValue, "only scenes and templates can name objects");
                }
                else if (!ids.ContainsKey(value.GetString()!))
                {
                    Issue(path, ContentIssueKind.DanglingObjectReference, $"no object of this file has the id '{value.GetString()}'");
                }

                break;
            case ShapeKind.Unsupported when value.ValueKind != JsonValueKind.Null:
                Issue(path, ContentIssueKind.UnknownField, $"a {shape.Type.Name} cannot be read from content");
                break;
        }
    }

    /// <summary>
    /// Serves nested records and inline settings. It recurses along the JSON rather than the type,
    /// so a type that contains itself stops where the file's data stops.
    /// </summary>
    private void ScanRecord(JsonElement value, TypeShape shape, string path, bool objectsAllowed)
    {
        var schema = shape.Schema;
        foreach (var property in value.EnumerateObject())
        {
            var at = ValueReader.Join(path, property.Name);
            if (schema.TryGetMember(property.Name, out var member))
            {
                Scan(property.Value, member.Shape, at, objectsAllowed);
            }
            else
            {
                Issue(at, ContentIssueKind.UnknownField, $"{shape.Type.Name} has no field '{property.Name}'");
            }
        }
    }

    /// <summary>
    /// Adds a key only when it is in the catalog and names the right kind of content. A refused key
    /// leaves an issue and does not stop the file from loading.
    /// </summary>
    private void AddDependency(string key, Type type, string path)
    {
        // An empty key means no reference, so it is neither a dependency nor an issue.
        if (key.Length == 0)
        {
            return;
        }

        if (!catalog.TryGet(key, out var entry))
        {
            Issue(path, ContentIssueKind.DanglingAssetReference, $"no content has the key '{key}'");
            return;
        }

        // The field's type sets the expected kind. A Template field that names a settings key is
        // recorded as a failed dependency. Only the kind is compared here, not which settings
        // class the key holds.
        var wanted = type == typeof(Template) ? ContentKind.Template : ContentKind.Settings;
        if (entry.Kind != wanted)
        {
            Issue(path, ContentIssueKind.FailedDependency, $"'{key}' is a {entry.Kind.ToString().ToLowerInvariant()}, not a {wanted.ToString().ToLowerInvariant()}");
            return;
        }

        if (dependencySet.Add(key))
        {
            result.Dependencies.Add(key);
        }
    }

    private void BadValue(string path, string expected, JsonElement value) =>
        Issue(path, ContentIssueKind.BadValue, $"expected {expected}, found {ValueReader.Describe(value)}");

    private void Issue(string path, ContentIssueKind kind, string message) =>
        result.Issues.Add(new ContentIssue(result.Key, path, kind, message));

    /// <summary>
    /// Records the reason twice: as FatalError, which marks the content as unloadable, and as an
    /// issue with no path, so it is listed with the other faults. It does not stop the reader, so
    /// callers must return after it.
    /// </summary>
    private void Fatal(string reason, ContentIssueKind kind = ContentIssueKind.Malformed)
    {
        result.FatalError = reason;
        result.Issues.Add(new ContentIssue(result.Key, string.Empty, kind, reason));
    }
}
