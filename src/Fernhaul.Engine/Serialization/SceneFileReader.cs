/*
 * Turns the UTF-8 JSON of a scene, template or asset file into a SceneDocument, or into one error
 * text. Parse makes a parser for each file, and ParseDocument walks the top object, handing
 * objects to ParseObject, their components to ParseComponent and an asset to ParseAsset; the last
 * two read game data through ParseFields and TryReadValue. One forward-only reader is passed by
 * reference through all of it, and each method starts on the first token of its value and leaves
 * the reader on the last one. A broken structure throws FileFormatException, which Parse turns
 * into a failed result, while bad game data adds a line to the shared problem list and is skipped.
 * Checks that need the whole file, such as those on kind and on the policy's calls, run after the
 * last token is read.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Fernhaul.Engine;

/// <summary>The outcome of reading a file: a document, or an error saying why the file was refused.</summary>
public sealed class SceneFileReadResult
{
    /// <summary>
    /// Private, so that a result comes from Ok or Fail and holds either a document or an error,
    /// which lets Success look at the document alone.
    /// </summary>
    private SceneFileReadResult(SceneDocument? document, string? error)
    {
        Document = document;
        Error = error;
    }

    public SceneDocument? Document { get; }

    /// <summary>Why nothing was read, when <see cref="Success"/> is false.</summary>
    public string? Error { get; }

    public bool Success => Document is not null;

    internal static SceneFileReadResult Ok(SceneDocument d) => new(d, null);
    internal static SceneFileReadResult Fail(string error) => new(null, error);
}

/// <summary>
/// Reads the JSON form of scenes, templates and data assets into a <see cref="SceneDocument"/>.
/// The file's own structure (objects, transforms, components, ids) must be right or the whole
/// file is refused with one error; the game's data inside it is read leniently: an unknown
/// component type or field, or a value of the wrong kind, is skipped and noted as a problem.
/// Never throws: every failure is a result.
/// </summary>
internal sealed class SceneFileParser
{
    public const string FormatName = "fernhaul";
    /// <summary>
    /// The highest version accepted. The check in ParseDocument takes 1 up to this number, so
    /// raising it promises that the older versions can still be read.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// MaxDepth bounds JSON nesting and with it the recursion of TryReadCore. An object at depth d
    /// sits at JSON level 2d + 1, because each step adds a "children" array and an object. The
    /// deepest object allowed, 64, is thus at level 129 and its component fields at 132, which
    /// leaves 124 levels for the values inside them.
    /// </summary>
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>Deepest nesting of objects (a root is depth 1); deeper files are refused.</summary>
    public const int MaxObjectDepth = 64;

    /// <summary>Longest object name or tag; longer ones refuse the file.</summary>
    public const int MaxNameLength = 256;

    /// <summary>Problems listed per file; the rest are counted in one closing line.</summary>
    public const int MaxProblems = 100;

    private readonly TypeRegistry _types;
    private readonly SceneFilePolicy? _policy;
    private readonly string _source;
    private readonly List<string> _problems = new();
    /// <summary>
    /// Ids taken so far. Objects and components share this one set, so a component may not reuse an
    /// object's id, and the id of a skipped component stays taken as well.
    /// </summary>
    private readonly HashSet<int> _ids = new();
    /// <summary>
    /// Ids of components that were left out, passed on with the document. Without them, a reference
    /// to a skipped component would look the same as one to an id that the file never gives.
    /// </summary>
    private readonly HashSet<int> _skippedIds = new();
    /// <summary>
    /// Used as a stack by nested ParseFields calls, to save a list for each record. Each call must
    /// remove what it added before it returns.
    /// </summary>
    private readonly List<FieldValue> _fieldScratch = new();
    private readonly List<(byte[] Utf8, string Text)> _typeNames = new();
    /// <summary>
    /// Names of the fields being read, outermost first. Problem joins them with dots, so "size"
    /// inside "shape" is reported as 'shape.size'. Array positions are not pushed, so a problem in
    /// a record within a list does not say which item it was.
    /// </summary>
    private readonly List<string> _fieldPath = new();
    /// <summary>
    /// This and the type name below tell Problem where it is. They are set only while fields are
    /// being read and are null otherwise.
    /// </summary>
    private ObjectNode? _object;
    private string? _typeName;
    private int _objectCount, _componentCount, _problemsLeftOut;

    private SceneFileParser(TypeRegistry types, SceneFilePolicy? policy, string source)
    {
        _types = types;
        _policy = policy;
        _source = source;
    }

    public static SceneFileReadResult Parse(ReadOnlySpan<byte> utf8, string sourceName, TypeRegistry? types, SceneFilePolicy? policy = null)
    {
        // A new parser for each file, since the ids, problems and counts belong to one document.
        // Without a registry the default one is used.
        var parser = new SceneFileParser(types ?? TypeRegistry.Default, policy, sourceName);
        try
        {
            return SceneFileReadResult.Ok(parser.ParseDocument(utf8));
        }
        catch (FileFormatException ex)
        {
            return SceneFileReadResult.Fail($"{sourceName}: {ex.Message}");
        }
        catch (JsonException ex)
        {
            return SceneFileReadResult.Fail($"{sourceName}: not valid JSON (line {ex.LineNumber + 1}, byte {ex.BytePositionInLine + 1}): {ex.Message}");
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            // GetString, for one, throws InvalidOperationException on text that cannot be decoded,
            // such as invalid UTF-8. That comes from the file's content, so it is reported like
            // the other refusals.
            return SceneFileReadResult.Fail($"{sourceName}: unreadable file: {ex.Message}");
        }
    }

    /// <summary>
    /// Private to the parser, so catching it in Parse can only mean a refusal raised here. Its
    /// message is shown to the user after the source name.
    /// </summary>
    private sealed class FileFormatException(string message) : Exception(message);

    /// <summary>
    /// Returns the exception and leaves the throwing to the caller. "throw Fail(...)" can then
    /// stand in a switch expression, and the compiler knows that the code does not go on past it.
    /// </summary>
    private static FileFormatException Fail(string message) => new(message);

    // ---- document ---------------------------------------------------------------------------------

    private SceneDocument ParseDocument(ReadOnlySpan<byte> utf8)
    {
        // Utf8JsonReader does not accept a byte order mark, so its three bytes are cut off first.
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        if (utf8.Trim(" \t\r\n"u8).IsEmpty) throw Fail("the file is empty");
        var r = new Utf8JsonReader(utf8, Options);
        if (!r.Read()) throw Fail("the file is empty");
        if (r.TokenType != JsonTokenType.StartObject) throw Fail("the file is not a JSON object");

        string? format = null, kind = null, name = null;
        var roots = new List<ObjectNode>();
        var sawObjects = false;
        AssetNode? asset = null;
        var sawAsset = false;
        while (NextProperty(ref r, out var prop))
        {
            switch (prop)
            {
                case "format": format = ReadString(ref r, prop); break;
                case "version":
                    var version = ReadInt(ref r, prop);
                    // Checked as soon as it is read, so a file in a newer format is refused for
                    // its version before the properties after it can fail for some less helpful
                    // reason.
                    if (version < 1 || version > FormatVersion)
                        throw Fail($"format version {version} is not one this game reads (1 to {FormatVersion})");
                    break;
                case "kind": kind = ReadString(ref r, prop); break;
                case "name": name = ReadString(ref r, prop); break;
                case "objects":
                    sawObjects = true;
                    Expect(ref r, JsonTokenType.StartArray, "\"objects\" must be an array");
                    while (Next(ref r) != JsonTokenType.EndArray) roots.Add(ParseObject(ref r, null, 1));
                    break;
                case "asset":
                    sawAsset = true;
                    asset = ParseAsset(ref r);
                    break;
                default:
                    // Unknown properties are noted but do not refuse the file. The Skip after it
                    // is needed: it moves past a nested object or array, so that the loop goes on
                    // at the next property of this object.
                    AddProblem($"unknown property '{prop}' at the top of the file is ignored");
                    r.Skip();
                    break;
            }
        }
        // Reading once more makes the reader look behind the closing brace. Whitespace and
        // comments end in false, and anything else refuses the file.
        if (r.Read()) throw Fail("unexpected content after the end of the file's object");
        // Added straight to the list, past the cap. With 130 problems the list holds 100 messages
        // and then "30 more problems are not listed", 101 lines in all. It has to come after the
        // last place that can add a problem.
        if (_problemsLeftOut > 0) _problems.Add($"{_problemsLeftOut} more problems are not listed");
        if (format != FormatName) throw Fail($"not a scene file (expected \"format\": \"{FormatName}\")");
        // Properties may come in any order, so the kind is judged only now. The names are matched
        // exactly, and "kind": null counts as having none.
        var fileKind = kind switch
        {
            "scene" => SceneFileKind.Scene,
            "template" => SceneFileKind.Template,
            "asset" => SceneFileKind.Asset,
            null => throw Fail("the file has no \"kind\""),
            _ => throw Fail($"unknown kind '{kind}' (expected scene, template or asset)"),
        };
        // Compares the kind with what was seen, not only with what was kept: "objects": [] is a
        // valid empty scene, while a scene without the property is refused. An asset file with an
        // empty "objects" is refused too.
        switch (fileKind)
        {
            case SceneFileKind.Scene when !sawObjects: throw Fail("a scene file needs \"objects\"");
            case SceneFileKind.Template when roots.Count != 1: throw Fail($"a template file holds exactly one root object, not {roots.Count}");
            case SceneFileKind.Asset when !sawAsset: throw Fail("an asset file needs \"asset\"");
            case SceneFileKind.Asset when sawObjects: throw Fail("an asset file holds no \"objects\"");
            case not SceneFileKind.Asset when sawAsset: throw Fail($"a {kind} file holds no \"asset\"");
        }
        if (fileKind == SceneFileKind.Asset && asset is null) throw Fail("the file's asset type is not a registered asset type");
        // Needs the complete tree, because a call may name an id that is defined further down.
        // Skipped components are not in the tree, so under a policy a call aimed at one refuses
        // the file.
        if (_policy?.CheckCalls(roots) is { } refusedCall) throw Fail(refusedCall);
        return new SceneDocument(fileKind, name ?? "", _source, roots, asset, _problems, _skippedIds, _objectCount, _componentCount);
    }

    /// <summary>
    /// Reads one object and, by recursion, its children. The reader stands on the opening brace at
    /// the start and on the matching closing brace at the return, which is what the array loops of
    /// the callers rely on.
    /// </summary>
    private ObjectNode ParseObject(ref Utf8JsonReader r, ObjectNode? parent, int depth)
    {
        if (r.TokenType != JsonTokenType.StartObject) throw Fail("every entry of \"objects\" and \"children\" must be an object");
        // Checked before anything is read or any child visited, so the recursion stops here: depth
        // 64 is read and 65 is refused.
        if (depth > MaxObjectDepth) throw Fail($"objects are nested deeper than {MaxObjectDepth} levels");
        var node = new ObjectNode { Parent = parent };
        _objectCount++;
        var hasRotation = false;
        while (NextProperty(ref r, out var prop))
        {
            switch (prop)
            {
                case "id": node.Id = ReadId(ref r); break;
                case "name": node.Name = ReadName(ref r, prop) ?? ""; break;
                case "tag": node.Tag = ReadName(ref r, prop) ?? GameObject.Untagged; break;
                case "layer":
                    node.Layer = ReadInt(ref r, prop);
                    // The unsigned cast checks both ends at once: -1 becomes 4294967295, which is
                    // above 31 as well.
                    if ((uint)node.Layer > 31) throw Fail($"object '{node.Path}': layer {node.Layer} is outside 0 to 31");
                    break;
                case "active": node.Active = ReadBool(ref r, prop); break;
                case "position": node.Position = ReadVector3(ref r, prop); break;
                case "scale": node.Scale = ReadVector3(ref r, prop); break;
                case "euler": node.Euler = ReadVector3(ref r, prop); break;
                case "rotation":
                    var q = ReadFloats(ref r, 4, prop);
                    node.Rotation = new Quaternion(q.X, q.Y, q.Z, q.W);
                    // Euler is null until it is given, but Rotation has a value from the start, so
                    // a flag is needed to know that the file set it.
                    hasRotation = true;
                    break;
                case "components":
                    if (r.TokenType != JsonTokenType.StartArray) throw Fail($"object '{node.Path}': \"components\" must be an array");
                    // Created only if absent, so a second "components" property adds to the first
                    // one's list. "children" works the same way.
                    node.Components ??= new List<ComponentNode>(4);
                    while (Next(ref r) != JsonTokenType.EndArray)
                    {
                        var c = ParseComponent(ref r, node);
                        if (c is not null) node.Components.Add(c);
                    }
                    break;
                case "children":
                    if (r.TokenType != JsonTokenType.StartArray) throw Fail($"object '{node.Path}': \"children\" must be an array");
                    node.Children ??= new List<ObjectNode>();
                    while (Next(ref r) != JsonTokenType.EndArray) node.Children.Add(ParseObject(ref r, node, depth + 1));
                    break;
                default:
                    AddProblem($"object '{node.Path}': unknown property '{prop}' is ignored");
                    r.Skip();
                    break;
            }
        }
        if (node.Euler is not null && hasRotation)
            AddProblem($"object '{node.Path}': both \"euler\" and \"rotation\" given; the Euler angles are used");
        // Refuses a quaternion that gives no direction, such as [0, 0, 0, 0]: the limit of 1e-12
        // on the squared length is a length of 1e-6. The finite test is still needed after
        // ReadFloats, since finite numbers can overflow when squared: 1e20 gives 1e40, which is
        // infinity in a float. A usable one is kept as given, without being normalized.
        if (!float.IsFinite(node.Rotation.LengthSquared()) || node.Rotation.LengthSquared() < 1e-12f)
            throw Fail($"object '{node.Path}': the rotation is not a usable quaternion");
        return node;
    }

    /// <summary>
    /// Returns null for a component that is skipped, and the caller then leaves it out of the list.
    /// The properties may come in any order, so the type can turn up after the fields.
    /// </summary>
    private ComponentNode? ParseComponent(ref Utf8JsonReader r, ObjectNode owner)
    {
        if (r.TokenType != JsonTokenType.StartObject) throw Fail($"object '{owner.Path}': every component must be an object");
        // Counted before the type is known, so the total passed to the document includes skipped
        // components.
        _componentCount++;
        string? typeName = null;
        Type? type = null;
        MemberSet? members = null;
        string? refused = null;
        var id = 0;
        var enabled = true;
        FieldValue[]? fields = null;
        var deferFields = false;
        Utf8JsonReader fieldsAt = default;
        while (NextProperty(ref r, out var prop))
        {
            switch (prop)
            {
                case "type":
                    typeName = ReadTypeName(ref r);
                    if (string.IsNullOrEmpty(typeName)) throw Fail($"object '{owner.Path}': a component has an empty \"type\"");
                    (type, members, refused) = ResolveComponent(typeName);
                    // Applies only to types that were resolved. An unknown type builds nothing and
                    // is merely skipped, but a known type that the policy does not allow refuses
                    // the whole file.
                    if (type is not null && _policy is not null && !_policy.AllowsComponent(type))
                        throw Fail($"object '{owner.Path}': the component type '{LogText.Clip(typeName)}' is not allowed in a {_policy.Name}");
                    break;
                case "id": id = ReadId(ref r); break;
                case "enabled": enabled = ReadBool(ref r, prop); break;
                case "fields":
                    if (r.TokenType != JsonTokenType.StartObject) throw Fail($"object '{owner.Path}': a component's \"fields\" must be an object");
                    if (fields is not null || deferFields) throw Fail($"object '{owner.Path}': a component has \"fields\" twice");
                    if (typeName is null)
                    {
                        // Read once the type is known, which may come later in the object.
                        deferFields = true;
                        // The reader is a struct, so this copy is a bookmark on the opening brace
                        // of the fields. The main reader skips ahead, and the copy is read after
                        // the loop, when the type is known.
                        fieldsAt = r;
                        r.Skip();
                    }
                    else if (refused is not null) r.Skip();
                    else fields = ParseComponentFields(ref r, owner, typeName, members!);
                    break;
                default:
                    AddProblem($"object '{owner.Path}': unknown component property '{prop}' is ignored");
                    r.Skip();
                    break;
            }
        }
        if (string.IsNullOrEmpty(typeName)) throw Fail($"object '{owner.Path}': a component has no \"type\"");
        // Waits for the end of the component, because its "id" may follow its "type" and has to be
        // recorded as skipped.
        if (refused is not null)
        {
            AddProblem($"object '{owner.Path}': {refused}; the component is skipped");
            if (id != 0) _skippedIds.Add(id);
            return null;
        }
        if (deferFields) fields = ParseComponentFields(ref fieldsAt, owner, typeName, members!);
        // Fields is an empty array when none were given, never null. SceneFilePolicy.CheckCalls
        // loops over it without a null test.
        return new ComponentNode(type!, members!) { Id = id, Enabled = enabled, Fields = fields ?? [] };
    }

    /// <summary>
    /// Gives either a type with its members or a reason for refusal, never both. The callers' use
    /// of members! depends on that. A type without a parameterless constructor is turned down here,
    /// before any of its fields are read.
    /// </summary>
    private (Type? Type, MemberSet? Members, string? Refused) ResolveComponent(string typeName)
    {
        var type = _types.Resolve(typeName);
        if (type is null) return (null, null, $"unknown component type '{typeName}'");
        if (!typeof(Component).IsAssignableFrom(type)) return (null, null, $"'{typeName}' is not a component type");
        var members = MemberSet.For(type);
        if (!members.HasParameterlessConstructor) return (null, null, $"component type '{typeName}' has no parameterless constructor");
        return (type, members, null);
    }

    /// <summary>
    /// Sets the object and type that Problem names, and clears them so that later messages do not
    /// blame this component. If parsing throws in between they stay set, which does no harm because
    /// the parser is then dropped.
    /// </summary>
    private FieldValue[] ParseComponentFields(ref Utf8JsonReader r, ObjectNode owner, string typeName, MemberSet members)
    {
        _object = owner;
        _typeName = typeName;
        var fields = ParseFields(ref r, members);
        _object = null;
        _typeName = null;
        return fields;
    }

    /// <summary>
    /// The fields are always bookmarked and read last, so "type" may stand on either side of them.
    /// Unlike a component, an unusable type refuses the file: the asset is all that such a file
    /// holds, so nothing would be left after skipping it.
    /// </summary>
    private AssetNode? ParseAsset(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.StartObject) throw Fail("\"asset\" must be an object");
        string? typeName = null;
        var sawFields = false;
        Utf8JsonReader fieldsAt = default;
        while (NextProperty(ref r, out var prop))
        {
            switch (prop)
            {
                case "type": typeName = ReadString(ref r, prop); break;
                case "fields":
                    if (r.TokenType != JsonTokenType.StartObject) throw Fail("the asset's \"fields\" must be an object");
                    sawFields = true;
                    fieldsAt = r;
                    r.Skip();
                    break;
                default:
                    AddProblem($"unknown asset property '{prop}' is ignored");
                    r.Skip();
                    break;
            }
        }
        if (string.IsNullOrEmpty(typeName)) throw Fail("the asset has no \"type\"");
        var type = _types.Resolve(typeName);
        if (type is null || !typeof(Asset).IsAssignableFrom(type))
            throw Fail(type is null ? $"unknown asset type '{typeName}'" : $"'{typeName}' is not an asset type");
        var members = MemberSet.For(type);
        if (!members.HasParameterlessConstructor) throw Fail($"asset type '{typeName}' has no parameterless constructor");
        var node = new AssetNode(type, members);
        if (sawFields)
        {
            _typeName = typeName;
            node.Fields = ParseFields(ref fieldsAt, members);
            _typeName = null;
        }
        return node;
    }

    // ---- authored fields ------------------------------------------------------------------------------

    private FieldValue[] ParseFields(ref Utf8JsonReader r, MemberSet members)
    {
        // Marks where this call's fields begin. Say the outer record has 2 fields stored and its
        // third is a record of 3: the inner call starts at 2, fills places 2 to 4, copies them out
        // and removes them. The list is back at 2 when the outer call adds its third.
        var start = _fieldScratch.Count;
        while (Next(ref r) != JsonTokenType.EndObject)
        {
            // Looks the key up by its raw bytes, without making a string. An escaped key must be
            // decoded first, since its bytes hold the escape and not the character.
            var index = !r.ValueIsEscaped && !r.HasValueSequence
                ? members.IndexOf(r.ValueSpan)
                : members.ByKey.GetValueOrDefault(r.GetString()!, -1);
            if (index < 0)
            {
                // Must come before the step to the value, because the reader can give the field's
                // name only while it stands on it.
                _fieldPath.Add(r.GetString()!);
                Next(ref r);
                Problem($"unknown field of {members.Type.Name}; the value is ignored");
                _fieldPath.RemoveAt(_fieldPath.Count - 1);
                r.Skip();
                continue;
            }
            Next(ref r);
            _fieldPath.Add(members.Keys[index]);
            // A value that cannot be read leaves no entry, so the result holds just the fields
            // that were understood. A field given twice is stored twice, in file order.
            if (TryReadValue(ref r, members.Shapes[index], out var value)) _fieldScratch.Add(new FieldValue(index, value));
            _fieldPath.RemoveAt(_fieldPath.Count - 1);
        }
        // Nested records use the same scratch list above this call's start.
        var result = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_fieldScratch)[start..].ToArray();
        _fieldScratch.RemoveRange(start, _fieldScratch.Count - start);
        return result;
    }

    /// <summary>A type name as a string, shared between the components that name the same type.</summary>
    private string? ReadTypeName(ref Utf8JsonReader r)
    {
        // Not a string: ReadString throws, or returns null for a JSON null, which the caller
        // reports as an empty type.
        if (r.TokenType != JsonTokenType.String) return ReadString(ref r, "type");
        if (r.ValueIsEscaped || r.HasValueSequence) return r.GetString();
        var span = r.ValueSpan;
        foreach (var (utf8, text) in _typeNames)
            if (span.SequenceEqual(utf8)) return text;
        var name = r.GetString()!;
        // The list is searched from the front for each component, so its size is capped. Names
        // beyond 256 still work, but get a new string each time.
        if (_typeNames.Count < 256) _typeNames.Add((span.ToArray(), name));
        return name;
    }

    private void AddProblem(string message)
    {
        if (_problems.Count < MaxProblems) _problems.Add(message);
        else _problemsLeftOut++;
    }

    private void Problem(string message)
    {
        // Tested here as well as in AddProblem, so that a file with very many problems does not
        // build messages that would be thrown away.
        if (_problems.Count >= MaxProblems)
        {
            _problemsLeftOut++;
            return;
        }
        var where = new StringBuilder();
        if (_object is not null) where.Append("object '").Append(_object.Path).Append("', ");
        if (_typeName is not null) where.Append(_typeName).Append(", ");
        if (_fieldPath.Count > 0) where.Append("field '").Append(string.Join('.', _fieldPath)).Append("': ");
        AddProblem(where.Append(message).ToString());
    }

    /// <summary>
    /// Reads one value of <paramref name="shape"/> starting at the current token. On a value of
    /// the wrong kind a problem is noted, the whole value is skipped and false returned.
    /// </summary>
    private bool TryReadValue(ref Utf8JsonReader r, ValueShape shape, out object? value)
    {
        // Depth and first token are noted before the attempt, because a failed read can stop
        // anywhere inside the value. They tell whether there is something to skip and where it
        // ends.
        var depth = r.CurrentDepth;
        var start = r.TokenType;
        if (TryReadCore(ref r, shape, out value)) return true;
        if (start is JsonTokenType.StartArray or JsonTokenType.StartObject) SkipToEnd(ref r, depth);
        Problem($"expected {shape.Describe()}; the value is ignored");
        // A failed read may already have set a value, such as a reference object with a second
        // property in it.
        value = null;
        return false;
    }

    /// <summary>
    /// Moves to the bracket that closes the value begun at this depth; the brackets of inner values
    /// lie deeper and are passed over. For three numbers, [1, "x", 3] fails at "x" and is read on
    /// to its end, while [1, 2] fails on the closing bracket itself, so nothing more is read.
    /// </summary>
    private static void SkipToEnd(ref Utf8JsonReader r, int depth)
    {
        while (!(r.TokenType is JsonTokenType.EndArray or JsonTokenType.EndObject && r.CurrentDepth == depth))
            if (!r.Read()) throw Fail("the file ends inside a value");
    }

    /// <summary>
    /// On true the reader is on the value's last token; on false it may be anywhere inside, and
    /// TryReadValue cleans up. Elements therefore recurse into this method and not into
    /// TryReadValue: one bad element fails the whole array, with a single problem noted for the
    /// field.
    /// </summary>
    private bool TryReadCore(ref Utf8JsonReader r, ValueShape shape, out object? value)
    {
        value = null;
        var tok = r.TokenType;
        switch (shape.Kind)
        {
            case ShapeKind.Bool:
                if (tok is not (JsonTokenType.True or JsonTokenType.False)) return false;
                value = BoxedBool(tok == JsonTokenType.True);
                return true;
            // The token is tested first because the TryGet methods throw on anything but a number.
            // They return false when the number does not fit, so 300 for a byte or 1.5 for an
            // integer is reported as a wrong value.
            case ShapeKind.SByte: { if (tok != JsonTokenType.Number || !r.TryGetSByte(out var v)) return false; value = v; return true; }
            case ShapeKind.Byte: { if (tok != JsonTokenType.Number || !r.TryGetByte(out var v)) return false; value = v; return true; }
            case ShapeKind.Int16: { if (tok != JsonTokenType.Number || !r.TryGetInt16(out var v)) return false; value = v; return true; }
            case ShapeKind.UInt16: { if (tok != JsonTokenType.Number || !r.TryGetUInt16(out var v)) return false; value = v; return true; }
            case ShapeKind.Int32: { if (tok != JsonTokenType.Number || !r.TryGetInt32(out var v)) return false; value = v; return true; }
            case ShapeKind.UInt32: { if (tok != JsonTokenType.Number || !r.TryGetUInt32(out var v)) return false; value = v; return true; }
            case ShapeKind.Int64: { if (tok != JsonTokenType.Number || !r.TryGetInt64(out var v)) return false; value = v; return true; }
            case ShapeKind.UInt64: { if (tok != JsonTokenType.Number || !r.TryGetUInt64(out var v)) return false; value = v; return true; }
            case ShapeKind.Decimal: { if (tok != JsonTokenType.Number || !r.TryGetDecimal(out var v)) return false; value = v; return true; }
            case ShapeKind.Single: { if (!TryGetSingle(ref r, out var v)) return false; value = v; return true; }
            case ShapeKind.Double: { if (!TryGetDouble(ref r, out var v)) return false; value = v; return true; }
            case ShapeKind.Char:
                {
                    if (tok != JsonTokenType.String) return false;
                    var s = r.GetString()!;
                    // Counts UTF-16 units, so an emoji, which takes two, is refused as a
                    // character.
                    if (s.Length != 1) return false;
                    value = s[0];
                    return true;
                }
            case ShapeKind.String:
                // The value is already null here, so a JSON null is accepted as a null string.
                // Arrays, lists, nullables, records and references treat it the same way.
                if (tok == JsonTokenType.Null) return true;
                if (tok != JsonTokenType.String) return false;
                value = r.GetString();
                return true;
            case ShapeKind.Enum:
                {
                    if (tok != JsonTokenType.String) return false;
                    var s = r.GetString()!;
                    // Names only (a flags value may list several): numbers would bypass the names.
                    if (s.Length == 0 || char.IsDigit(s[0]) || s[0] is '-' or '+') return NumericEnum(shape.Type, s, out value);
                    if (!Enum.TryParse(shape.Type, s, ignoreCase: false, out value)) return false;
                    return true;
                }
            // Vectors in authored fields may hold "NaN" or an infinity given as a string.
            // Transform values go through ReadFloats, which refuses them.
            case ShapeKind.Vector2: { if (!TryReadFloats(ref r, 2, out var f)) return false; value = new Vector2(f.X, f.Y); return true; }
            case ShapeKind.Vector3: { if (!TryReadFloats(ref r, 3, out var f)) return false; value = new Vector3(f.X, f.Y, f.Z); return true; }
            case ShapeKind.Vector4: { if (!TryReadFloats(ref r, 4, out var f)) return false; value = f; return true; }
            case ShapeKind.Quaternion: { if (!TryReadFloats(ref r, 4, out var f)) return false; value = new Quaternion(f.X, f.Y, f.Z, f.W); return true; }
            case ShapeKind.Color: { if (!TryReadFloats(ref r, 4, out var f)) return false; value = new Color(f.X, f.Y, f.Z, f.W); return true; }
            case ShapeKind.Nullable:
                if (tok == JsonTokenType.Null) return true;
                return TryReadCore(ref r, shape.Element, out value);
            case ShapeKind.Array:
            case ShapeKind.List:
                {
                    if (tok == JsonTokenType.Null) return true;
                    if (tok != JsonTokenType.StartArray) return false;
                    var items = new List<object?>();
                    var elem = shape.Element;
                    while (Next(ref r) != JsonTokenType.EndArray)
                    {
                        if (!TryReadCore(ref r, elem, out var item)) return false;
                        items.Add(item);
                    }
                    value = new SequenceNode(shape, [.. items]);
                    return true;
                }
            case ShapeKind.Struct:
            case ShapeKind.Record:
                {
                    // Null is a valid record but not a valid struct, which has no null to hold.
                    if (tok == JsonTokenType.Null) return shape.Kind == ShapeKind.Record;
                    if (tok != JsonTokenType.StartObject) return false;
                    var members = shape.Members;
                    // The reader is still on the opening brace here, and TryReadValue skips the
                    // rest.
                    if (!members.HasParameterlessConstructor) return false;
                    var fields = ParseFields(ref r, members);
                    // A struct is built now only if none of its field values is a ValueNode.
                    // Otherwise it stays a RecordNode with its shape and fields, as records always
                    // do.
                    if (shape.Kind == ShapeKind.Struct && Array.TrueForAll(fields, f => f.Value is not ValueNode))
                    {
                        // A plain struct is made once here; assignment copies it.
                        var box = members.CreateInstance();
                        // The instance is held as a boxed object, so reflection writes into that
                        // same box. Held as an unboxed struct, it would be copied for each call
                        // and the writes lost. If a field was given twice, the later value stays.
                        foreach (var f in fields) members.Fields[f.Member].SetValue(box, f.Value);
                        value = box;
                    }
                    else value = new RecordNode(shape, fields);
                    return true;
                }
            case ShapeKind.ObjectRef:
                return TryReadReference(ref r, out value);
            default:
                return false;
        }
    }

    private static bool NumericEnum(Type type, string s, out object? value)
    {
        value = null;
        if (!long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return false;
        value = Enum.ToObject(type, n);
        return true;
    }

    /// <summary>
    /// A reference is an object with exactly one property, such as {"ref": 12}. An id must be
    /// positive, but whether it exists is not checked here, since its target may come later in the
    /// file.
    /// </summary>
    private static bool TryReadReference(ref Utf8JsonReader r, out object? value)
    {
        value = null;
        if (r.TokenType == JsonTokenType.Null) return true;
        if (r.TokenType != JsonTokenType.StartObject) return false;
        if (!r.Read() || r.TokenType != JsonTokenType.PropertyName) return false;
        var kind = r.GetString();
        r.Read();
        switch (kind)
        {
            case "ref" when r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var id) && id > 0:
                value = new RefNode(id);
                break;
            case "asset" when r.TokenType == JsonTokenType.String:
                value = new AssetRefNode(r.GetString()!);
                break;
            case "template" when r.TokenType == JsonTokenType.String:
                value = new TemplateRefNode(r.GetString()!);
                break;
            default:
                return false;
        }
        // Anything other than the closing brace, such as a second property, makes the reference
        // invalid.
        return r.Read() && r.TokenType == JsonTokenType.EndObject;
    }

    private static object BoxedBool(bool b) => b ? True : False;
    /// <summary>
    /// Two shared boxes, so that reading a bool into an object does not allocate.
    /// </summary>
    private static readonly object True = true, False = false;

    // ---- tokens ------------------------------------------------------------------------------------

    private static JsonTokenType Next(ref Utf8JsonReader r)
    {
        // Throws at the end of the data, so the loops that wait for a closing bracket cannot run
        // on without one.
        if (!r.Read()) throw Fail("the file ends too early");
        return r.TokenType;
    }

    private static void Expect(ref Utf8JsonReader r, JsonTokenType type, string error)
    {
        if (r.TokenType != type) throw Fail(error);
    }

    /// <summary>Moves to the next property of the current object and onto its value; false at the object's end.</summary>
    private static bool NextProperty(ref Utf8JsonReader r, out string name)
    {
        // Expects the reader on the object's opening brace or on the last token of the previous
        // value. A caller that leaves it earlier, inside a nested value, would take inner
        // properties for its own.
        name = "";
        if (Next(ref r) == JsonTokenType.EndObject) return false;
        name = PropertyName(ref r);
        Next(ref r);
        return true;
    }

    private static string PropertyName(ref Utf8JsonReader r)
    {
        // The common names without allocating.
        if (!r.ValueIsEscaped && !r.HasValueSequence)
        {
            var span = r.ValueSpan;
            foreach (var known in KnownNames)
                if (span.SequenceEqual(known.Utf8)) return known.Text;
        }
        // Names that are not in the table are just as valid and only cost a string. An escaped
        // name is decoded here, so it still matches the callers' cases.
        return r.GetString()!;
    }

    private static readonly (byte[] Utf8, string Text)[] KnownNames =
        [.. new[] { "id", "name", "type", "fields", "components", "children", "position", "euler", "rotation", "scale",
                    "tag", "layer", "active", "enabled", "ref", "asset", "template" }
            .Select(s => (Encoding.UTF8.GetBytes(s), s))];

    private static string? ReadString(ref Utf8JsonReader r, string prop)
    {
        // A JSON null is passed on as null, so the callers decide what a missing text means: ""
        // for a name, the untagged value for a tag, a refusal for the kind.
        if (r.TokenType == JsonTokenType.Null) return null;
        if (r.TokenType != JsonTokenType.String) throw Fail($"\"{prop}\" must be a string");
        return r.GetString();
    }

    private static int ReadInt(ref Utf8JsonReader r, string prop)
    {
        // Fractions and numbers beyond 32 bits fail here too, for example 1.5 or 3000000000.
        if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out var v)) throw Fail($"\"{prop}\" must be a whole number");
        return v;
    }

    private int ReadId(ref Utf8JsonReader r)
    {
        var id = ReadInt(ref r, "id");
        // Zero is kept free because it means "no id" in the nodes and in the checks made on them.
        if (id <= 0) throw Fail($"id {id} is not a positive number");
        if (!_ids.Add(id)) throw Fail($"id {id} is used twice");
        return id;
    }

    private static bool ReadBool(ref Utf8JsonReader r, string prop) => r.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw Fail($"\"{prop}\" must be true or false"),
    };

    private static Vector3 ReadVector3(ref Utf8JsonReader r, string prop)
    {
        var f = ReadFloats(ref r, 3, prop);
        return new Vector3(f.X, f.Y, f.Z);
    }

    /// <summary>A transform value: the numbers must be finite (a non-finite pose breaks physics and drawing).</summary>
    private static Vector4 ReadFloats(ref Utf8JsonReader r, int count, string prop)
    {
        if (!TryReadFloats(ref r, count, out var v)) throw Fail($"\"{prop}\" must be an array of {count} numbers");
        // Needed because TryReadFloats accepts the strings "NaN", "Infinity" and "-Infinity",
        // which are allowed in authored fields.
        for (var i = 0; i < count; i++)
            if (!float.IsFinite(v[i])) throw Fail($"\"{prop}\" holds a number that is not finite");
        return v;
    }

    private static string? ReadName(ref Utf8JsonReader r, string prop)
    {
        var s = ReadString(ref r, prop);
        // The pattern does not match null, so a null name passes through to the caller's default.
        if (s is { Length: > MaxNameLength }) throw Fail($"an object's \"{prop}\" is longer than {MaxNameLength} characters");
        return s;
    }

    /// <summary>An array of exactly <paramref name="count"/> (at most 4) numbers, in the components of a vector.</summary>
    private static bool TryReadFloats(ref Utf8JsonReader r, int count, out Vector4 v)
    {
        v = default;
        if (r.TokenType != JsonTokenType.StartArray) return false;
        for (var i = 0; i < count; i++)
        {
            if (!r.Read() || !TryGetSingle(ref r, out var f)) return false;
            v[i] = f;
        }
        // The array must close right after the last number, so a fourth number in a three-part
        // vector is refused and not dropped.
        return r.Read() && r.TokenType == JsonTokenType.EndArray;
    }

    private static bool TryGetSingle(ref Utf8JsonReader r, out float v)
    {
        // A number too large for a float, such as 1e39, can come back as infinity, so it is
        // refused here. Infinity has to be written out as one of the exact strings below; other
        // strings, even "1.5", are not taken as numbers.
        if (r.TokenType == JsonTokenType.Number) return r.TryGetSingle(out v) && float.IsFinite(v);
        v = 0;
        if (r.TokenType != JsonTokenType.String) return false;
        if (r.ValueTextEquals("NaN"u8)) { v = float.NaN; return true; }
        if (r.ValueTextEquals("Infinity"u8)) { v = float.PositiveInfinity; return true; }
        if (r.ValueTextEquals("-Infinity"u8)) { v = float.NegativeInfinity; return true; }
        return false;
    }

    private static bool TryGetDouble(ref Utf8JsonReader r, out double v)
    {
        // The same rules as for a float, with the limit at the range of a double: 1e39 is read and
        // 1e309 is refused.
        if (r.TokenType == JsonTokenType.Number) return r.TryGetDouble(out v) && double.IsFinite(v);
        v = 0;
        if (r.TokenType != JsonTokenType.String) return false;
        if (r.ValueTextEquals("NaN"u8)) { v = double.NaN; return true; }
        if (r.ValueTextEquals("Infinity"u8)) { v = double.PositiveInfinity; return true; }
        if (r.ValueTextEquals("-Infinity"u8)) { v = double.NegativeInfinity; return true; }
        return false;
    }
}
