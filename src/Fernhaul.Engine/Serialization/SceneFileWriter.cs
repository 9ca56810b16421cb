/*
 * Turns live objects into UTF-8 JSON bytes held in memory; nothing here touches the disk. The two
 * static entry points each build a private writer for a single file, open the common header, write
 * the body and close the object the header opened. Object trees take two passes, first numbering,
 * then writing, and both must skip the same gone objects and components. Field values go through
 * WriteFields and WriteValue, which call each other for nested data and follow the declared type's
 * shape. References end in WriteReference, which looks them up in the id table filled by the first
 * pass.
 */
using System.Buffers;
using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace Fernhaul.Engine;

/// <summary>How a file is written.</summary>
public sealed class SceneWriteOptions
{
    /// <summary>Indented for people to read (the content pipeline's choice); compact otherwise.</summary>
    public bool Indented { get; init; } = true;

    /// <summary>Where asset and template names come from; by default the current runtime's registry.</summary>
    public AssetRegistry? Assets { get; init; }
}

/// <summary>
/// Writes scenes, object trees and data assets in the JSON form <see cref="SceneFileParser"/> reads.
/// Objects and components get ids in the order they are written; a reference to an object or
/// component inside the written tree becomes <c>{"ref": id}</c>, a reference to a registered
/// template <c>{"template": name}</c>, one to an asset <c>{"asset": name}</c>. Anything else
/// cannot be stored: it is written as null with one warning.
/// </summary>
internal sealed class SceneFileWriter
{
    private readonly Utf8JsonWriter _w;
    private readonly AssetRegistry? _assets;
    /// <summary>
    /// Keyed by identity, so two objects that compare equal still get their own ids. Filled only by
    /// AssignIds; when a lone asset is written it stays empty.
    /// </summary>
    private readonly Dictionary<EngineObject, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _warned = new();
    private readonly string _fileName;

    private SceneFileWriter(IBufferWriter<byte> output, SceneWriteOptions? options, string fileName)
    {
        // SkipValidation means the JSON writer does not check the structure, so every start call
        // here must be matched by its end call, and each property name must be followed by exactly
        // one value.
        _w = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = options?.Indented ?? true, SkipValidation = true });
        // May end up null when there is no runtime. Assets then fall back to their own names, and
        // template references cannot be resolved.
        _assets = options?.Assets ?? Runtime.CurrentOrNull?.GetSystem<AssetRegistry>();
        _fileName = fileName;
    }

    public static byte[] WriteObjects(SceneFileKind kind, string name, IReadOnlyList<GameObject> roots, SceneWriteOptions? options)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        var writer = new SceneFileWriter(buffer, options, name);
        // All roots are numbered before anything is written, so a field in the first root can
        // refer to an object in the last one.
        foreach (var r in roots) writer.AssignIds(r);
        writer.Header(kind, name);
        writer._w.WriteStartArray("objects");
        foreach (var r in roots) writer.WriteObject(r);
        writer._w.WriteEndArray();
        writer._w.WriteEndObject();
        // The JSON writer holds back output until it is flushed; reading the buffer before this
        // would miss the tail of the file.
        writer._w.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    public static byte[] WriteAsset(Asset asset, string name, SceneWriteOptions? options)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        var writer = new SceneFileWriter(buffer, options, name);
        // No ids are assigned on this path, so a field pointing at a scene object can only be
        // stored if the registry knows it as a template.
        writer.Header(SceneFileKind.Asset, name);
        var w = writer._w;
        w.WriteStartObject("asset");
        w.WriteString("type", TypeRegistry.NameOf(asset.GetType()));
        writer.WriteFields(asset, MemberSet.For(asset.GetType()), "fields");
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    private void Header(SceneFileKind kind, string name)
    {
        _w.WriteStartObject();
        _w.WriteString("format", SceneFileParser.FormatName);
        _w.WriteNumber("version", SceneFileParser.FormatVersion);
        // Any kind other than Scene or Template is written as "asset".
        _w.WriteString("kind", kind switch { SceneFileKind.Scene => "scene", SceneFileKind.Template => "template", _ => "asset" });
        _w.WriteString("name", name);
    }

    /// <summary>
    /// Numbers an object, then its components, then its children, depth first. The next id is the
    /// table's count plus one, and the transform's entry counts too, so ids are unique within a
    /// tree but have gaps: a root with one component and one child gives root 1, component 3, child
    /// 4.
    /// </summary>
    private void AssignIds(GameObject go)
    {
        if (go.IsGone) return;
        _ids[go] = _ids.Count + 1;
        // The transform shares its object's id because it is written as part of the object and
        // never appears under "components". A reference to it comes out as a reference to the
        // object.
        _ids[go.Transform] = _ids[go];
        foreach (var c in go.Components)
            if (c is not Transform && !c.IsGone) _ids[c] = _ids.Count + 1;
        foreach (var child in go.Transform.ChildrenRaw) AssignIds(child.GameObject);
    }

    private void WriteObject(GameObject go)
    {
        // Must match the test in AssignIds: a gone object has no id, and the lookup below would
        // throw. Returning here leaves out its whole subtree.
        if (go.IsGone) return;
        var w = _w;
        w.WriteStartObject();
        w.WriteNumber("id", _ids[go]);
        w.WriteString("name", go.Name);
        // Values equal to the default are left out, here and for the transform and enabled flag
        // below, so these defaults have to agree with what a reader assumes for a missing key.
        if (go.Tag != GameObject.Untagged) w.WriteString("tag", go.Tag);
        if (go.Layer != 0) w.WriteNumber("layer", go.Layer);
        if (!go.ActiveSelf) w.WriteBoolean("active", false);
        var t = go.Transform;
        if (t.LocalPosition != Vector3.Zero) WriteFloats("position", [t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z]);
        // Authored Euler angles are kept as given, so they read back exactly; any other rotation
        // is kept as its quaternion.
        var q = t.LocalRotation;
        // The hint wins even when the angles are all zero, so an "euler" of three zeros can
        // appear. Without the hint, an identity rotation writes nothing.
        if (t.HasEulerHint)
        {
            var euler = t.LocalEulerAngles;
            WriteFloats("euler", [euler.X, euler.Y, euler.Z]);
        }
        else if (q != Quaternion.Identity) WriteFloats("rotation", [q.X, q.Y, q.Z, q.W]);
        if (t.LocalScale != Vector3.One) WriteFloats("scale", [t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z]);

        var wroteComponents = false;
        foreach (var c in go.Components)
        {
            if (c is Transform || c.IsGone) continue;
            // Opened only at the first component that is really written, so an object with just a
            // transform has no "components" key.
            if (!wroteComponents) { w.WriteStartArray("components"); wroteComponents = true; }
            w.WriteStartObject();
            w.WriteString("type", TypeRegistry.NameOf(c.GetType()));
            w.WriteNumber("id", _ids[c]);
            if (!c.Enabled) w.WriteBoolean("enabled", false);
            // Uses the component's runtime type, so fields of the derived class are included.
            WriteFields(c, MemberSet.For(c.GetType()), "fields");
            w.WriteEndObject();
        }
        if (wroteComponents) w.WriteEndArray();

        var children = t.ChildrenRaw;
        if (children.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (var child in children) WriteObject(child.GameObject);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private void WriteFloats(string name, ReadOnlySpan<float> values)
    {
        _w.WriteStartArray(name);
        foreach (var v in values) WriteSingle(v);
        _w.WriteEndArray();
    }

    /// <summary>
    /// With a property name, the object is left out entirely when no field can be stored. With
    /// null, the caller is already at a place where a value is due, such as a list item, so an
    /// empty object is written instead.
    /// </summary>
    private void WriteFields(object target, MemberSet members, string? propertyName)
    {
        var w = _w;
        var started = false;
        for (var i = 0; i < members.Fields.Length; i++)
        {
            var shape = members.Shapes[i];
            // Checked before the object is opened, so a type with only unsupported fields leaves
            // no empty "fields" behind.
            if (shape.Kind == ShapeKind.Unsupported)
            {
                Warn($"{members.Type.Name}.{members.Keys[i]}: fields of type {shape.Type.Name} cannot be stored in a file and are left out");
                continue;
            }
            if (!started)
            {
                if (propertyName is null) w.WriteStartObject(); else w.WriteStartObject(propertyName);
                started = true;
            }
            w.WritePropertyName(members.Keys[i]);
            WriteValue(members.Fields[i].GetValue(target), shape, 0);
        }
        if (!started)
        {
            if (propertyName is not null) return;
            w.WriteStartObject();
        }
        w.WriteEndObject();
    }

    private void WriteValue(object? value, ValueShape shape, int depth)
    {
        var w = _w;
        // Handles null references, strings, lists and empty nullables in one place; the casts
        // below rely on a non-null value.
        if (value is null) { w.WriteNullValue(); return; }
        switch (shape.Kind)
        {
            case ShapeKind.Bool: w.WriteBooleanValue((bool)value); return;
            case ShapeKind.SByte: w.WriteNumberValue((sbyte)value); return;
            case ShapeKind.Byte: w.WriteNumberValue((byte)value); return;
            case ShapeKind.Int16: w.WriteNumberValue((short)value); return;
            case ShapeKind.UInt16: w.WriteNumberValue((ushort)value); return;
            case ShapeKind.Int32: w.WriteNumberValue((int)value); return;
            case ShapeKind.UInt32: w.WriteNumberValue((uint)value); return;
            case ShapeKind.Int64: w.WriteNumberValue((long)value); return;
            case ShapeKind.UInt64: w.WriteNumberValue((ulong)value); return;
            case ShapeKind.Decimal: w.WriteNumberValue((decimal)value); return;
            case ShapeKind.Single: WriteSingle((float)value); return;
            case ShapeKind.Double: WriteDouble((double)value); return;
            case ShapeKind.Char: w.WriteStringValue(((char)value).ToString()); return;
            case ShapeKind.String: w.WriteStringValue((string)value); return;
            // Gives the member name, comma-separated names for combined flags, or the plain number
            // when no member matches.
            case ShapeKind.Enum: w.WriteStringValue(value.ToString()); return;
            case ShapeKind.Vector2: { var v = (Vector2)value; WriteFloatArray([v.X, v.Y]); return; }
            case ShapeKind.Vector3: { var v = (Vector3)value; WriteFloatArray([v.X, v.Y, v.Z]); return; }
            case ShapeKind.Vector4: { var v = (Vector4)value; WriteFloatArray([v.X, v.Y, v.Z, v.W]); return; }
            case ShapeKind.Quaternion: { var v = (Quaternion)value; WriteFloatArray([v.X, v.Y, v.Z, v.W]); return; }
            case ShapeKind.Color: { var v = (Color)value; WriteFloatArray([v.R, v.G, v.B, v.A]); return; }
            // A boxed nullable is already the bare inner value, so it is passed on unchanged and
            // adds no depth.
            case ShapeKind.Nullable: WriteValue(value, shape.Element, depth); return;
            case ShapeKind.Array:
            case ShapeKind.List:
                // The outermost list has depth 0, so 33 lists nested directly in one another are
                // written and a 34th becomes null.
                if (depth > 32) { Warn($"{shape.Type.Name}: nested too deeply; written as null"); w.WriteNullValue(); return; }
                w.WriteStartArray();
                foreach (var item in (IEnumerable)value) WriteValue(item, shape.Element, depth + 1);
                w.WriteEndArray();
                return;
            case ShapeKind.Struct:
            case ShapeKind.Record:
                if (depth > 32) { Warn($"{shape.Type.Name}: nested too deeply; written as null"); w.WriteNullValue(); return; }
                // Only the declared type's fields are written. If a field of type Base holds a
                // Derived, the fields Derived adds are lost, hence the warning.
                if (value.GetType() != shape.Type)
                    Warn($"a {value.GetType().Name} held in a field of type {shape.Type.Name} is written as a {shape.Type.Name}");
                WriteFields(value, shape.Members, null);
                return;
            case ShapeKind.ObjectRef:
                WriteReference((EngineObject)value);
                return;
            // Still writes a value, because the property name or list position before it needs
            // one.
            default:
                w.WriteNullValue();
                return;
        }
    }

    /// <summary>
    /// The order of the tests matters: an object inside the written tree gets its id even if it is
    /// also a registered template. Each path writes exactly one value.
    /// </summary>
    private void WriteReference(EngineObject target)
    {
        var w = _w;
        // A gone target becomes null without a warning, unlike a live one that cannot be stored.
        if (target.IsGone) { w.WriteNullValue(); return; }
        if (_ids.TryGetValue(target, out var id))
        {
            w.WriteStartObject();
            w.WriteNumber("ref", id);
            w.WriteEndObject();
            return;
        }
        if (target is Asset asset)
        {
            // The registry's name comes first; the asset's own name is used only when the registry
            // is absent or has none for it.
            var name = _assets?.NameOf(asset) ?? asset.Name;
            if (string.IsNullOrEmpty(name))
            {
                Warn($"an asset of type {asset.GetType().Name} has no name and is written as null");
                w.WriteNullValue();
                return;
            }
            w.WriteStartObject();
            w.WriteString("asset", name);
            w.WriteEndObject();
            return;
        }
        // A component is looked up through its object, so a reference to it is stored under the
        // same template name as the object itself.
        var go = target switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go is not null && _assets?.TemplateNameOf(go) is { } template)
        {
            w.WriteStartObject();
            w.WriteString("template", template);
            w.WriteEndObject();
            return;
        }
        Warn($"a reference to '{target}' outside the written objects cannot be stored and is written as null");
        w.WriteNullValue();
    }

    private void WriteFloatArray(ReadOnlySpan<float> values)
    {
        _w.WriteStartArray();
        foreach (var v in values) WriteSingle(v);
        _w.WriteEndArray();
    }

    /// <summary>
    /// Stays in single precision so the text is the shortest that reads back the same: 0.1f gives
    /// 0.1, where widening to double would give 0.10000000149011612. JSON has no numbers for NaN
    /// and the infinities, and WriteNumberValue throws on them, so they are written as strings.
    /// </summary>
    private void WriteSingle(float v)
    {
        if (float.IsFinite(v)) _w.WriteNumberValue(v);
        else _w.WriteStringValue(float.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
    }

    private void WriteDouble(double v)
    {
        if (double.IsFinite(v)) _w.WriteNumberValue(v);
        else _w.WriteStringValue(double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
    }

    private void Warn(string message)
    {
        // Add returns false for a text already seen, so fifty components with the same unsupported
        // field log one line per file.
        if (_warned.Add(message)) Log.Warning($"writing '{_fileName}': {message}");
    }
}
