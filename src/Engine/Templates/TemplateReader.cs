/*
 * Turns template JSON into the immutable template model. ParseDocument parses the bytes and checks
 * that the strings decode; ReadRoot then takes one template root as a JSON element. ReadRoot works
 * in two passes over a mutable tree: ReadObject builds the pending objects and sets each
 * component's raw fields aside, then ReadFields converts them by member kind, looking references
 * up in the finished tree, and Freeze copies the result into the model. The raw fields are still
 * views into the JSON document, so it must not be disposed before ReadRoot returns. Failures carry
 * the JSON path of the offending value, which is handed down and extended at each step.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Sablecove.Engine;

/// <summary>
/// Reads template JSON into the immutable model. Objects are read first, so that field references can point
/// anywhere in the tree; then every component's fields are converted to the member types.
/// </summary>
internal sealed class TemplateReader
{
    /// <summary>
    /// ParseDocument and CheckStrings both use these values, so the two passes accept the same
    /// text. The depth limit also bounds the recursion in ReadObject, ReadValue and Freeze; a level
    /// of child objects takes two levels of JSON depth, one for the array and one for the object.
    /// </summary>
    internal static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 512,
    };

    /// <summary>
    /// Properties refuses a key that is not in the array it is given, so a new key has to be added
    /// here as well as read in the matching method. The arrays are also printed, in this order, in
    /// the error for an unknown key.
    /// </summary>
    private static readonly string[] ObjectKeys = { "name", "active", "position", "rotation", "scale", "rect", "components", "children" };
    private static readonly string[] RectKeys = { "anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta", "offsetMin", "offsetMax" };
    private static readonly string[] ComponentKeys = { "type", "enabled", "fields" };
    private static readonly string[] ReferenceKeys = { "ref", "component" };
    private static readonly string[] AssetKeys = { "asset", "bundle" };

    private readonly string templateName;
    /// <summary>
    /// Objects in the order ReadObject met them, parents before their children. An object's Index
    /// is its position in this list.
    /// </summary>
    private readonly List<PendingObject> objects = new();

    private TemplateReader(string templateName)
    {
        this.templateName = templateName;
    }

    /// <summary>Parses a JSON document, turning a syntax error into a <see cref="TemplateException"/> with its line.</summary>
    internal static JsonDocument ParseDocument(string templateName, ReadOnlyMemory<byte> utf8)
    {
        var span = utf8.Span;
        // Skips a UTF-8 byte order mark, which the JSON parser would reject as an invalid first
        // character. Positions in later errors therefore count from the byte after the mark.
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF)
        {
            utf8 = utf8[3..];
        }
        JsonDocument doc;
        try
        {
            // The document refers to these bytes instead of copying them, so they must stay
            // unchanged for as long as it is in use.
            doc = JsonDocument.Parse(utf8, DocumentOptions);
        }
        catch (JsonException ex)
        {
            var message = ex.Message;
            // The parser ends its message with its own zero-based position, which would contradict
            // the one-based place built below, so that tail is cut off.
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0)
            {
                message = message[..cut];
            }
            var place = ex.LineNumber is { } line
                ? $"line {line + 1}, column {(ex.BytePositionInLine ?? 0) + 1}"
                : string.Empty;
            throw new TemplateException(templateName, place, "invalid JSON: " + message, ex);
        }
        // The caller owns and disposes the document only once it is returned, so a failed string
        // check must release it here.
        try
        {
            CheckStrings(templateName, utf8.Span);
        }
        catch
        {
            doc.Dispose();
            throw;
        }
        return doc;
    }

    /// <summary>
    /// The document keeps its strings as UTF-8 and decodes each when it is read, failing then with an
    /// <see cref="InvalidOperationException"/> for bytes that are not UTF-8 or an escaped lone surrogate: every
    /// string and key is decoded once here instead, so such text fails the parse as any other malformed JSON.
    /// </summary>
    private static void CheckStrings(string templateName, ReadOnlySpan<byte> utf8)
    {
        // The text has already parsed under the same options, so the only failure expected from
        // this pass is a string that does not decode.
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = DocumentOptions.CommentHandling,
            AllowTrailingCommas = DocumentOptions.AllowTrailingCommas,
            MaxDepth = DocumentOptions.MaxDepth,
        });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName)
                {
                    // Only the attempt to decode matters; the text itself is dropped.
                    _ = reader.GetString();
                }
            }
        }
        catch (InvalidOperationException ex)
        {
            throw new TemplateException(templateName, $"byte {reader.TokenStartIndex + 1}", "invalid JSON: a string is not valid UTF-8 text", ex);
        }
    }

    /// <summary>Reads one template root at <paramref name="place"/> ("" for a template file, "objects[i]" in a scene).</summary>
    internal static TemplateObject ReadRoot(string templateName, JsonElement element, string place)
    {
        var reader = new TemplateReader(templateName);
        var root = reader.ReadObject(element, place);
        // Fields wait until the whole tree exists: a field on the first child may refer to the
        // last one, whose name and components are not known while the first is being read.
        foreach (var obj in reader.objects)
        {
            foreach (var component in obj.Components)
            {
                reader.ReadFields(component, root);
            }
        }
        return Freeze(root);
    }

    /// <summary>
    /// Works from the leaves up, because a TemplateObject takes its finished children in its
    /// constructor. Components and children keep their order, so the indexes stored in references
    /// remain right.
    /// </summary>
    private static TemplateObject Freeze(PendingObject p)
    {
        var components = p.Components.Select(c => new TemplateComponent(c.Place, c.Type, c.Enabled, c.Fields)).ToArray();
        var children = p.Children.Select(Freeze).ToArray();
        return new TemplateObject(p.Index, p.Place, p.Name, p.Active, p.Node, components, children);
    }

    private TemplateException Fail(string place, string problem) => new(templateName, place, problem);

    /// <summary>
    /// Extends a place by a key without a leading dot at the root: "" and "name" give "name",
    /// "children[2]" and "name" give "children[2].name".
    /// </summary>
    internal static string Join(string place, string key) => place.Length == 0 ? key : place + "." + key;

    /// <summary>
    /// Reads an object and everything below it, except the values of component fields. A missing
    /// "active" means true, and missing "components" or "children" mean none.
    /// </summary>
    private PendingObject ReadObject(JsonElement e, string place)
    {
        var props = Properties(e, place, ObjectKeys, "an object");
        if (!props.TryGetValue("name", out var nameElement))
        {
            throw Fail(Join(place, "name"), "is missing: every object needs a name");
        }
        var obj = new PendingObject
        {
            Index = objects.Count,
            Place = place,
            Name = ReadString(nameElement, Join(place, "name")),
            Active = !props.TryGetValue("active", out var active) || ReadBool(active, Join(place, "active")),
        };
        // Must come before the children are read, since Index was taken from the list's count. A
        // root with children A and C, where A has a child B, gets root 0, A 1, B 2, C 3.
        objects.Add(obj);
        obj.Node = ReadNode(props, place);

        if (props.TryGetValue("components", out var components))
        {
            int i = 0;
            foreach (var c in Array(components, Join(place, "components")))
            {
                obj.Components.Add(ReadComponent(c, $"{Join(place, "components")}[{i++}]"));
            }
        }
        if (props.TryGetValue("children", out var children))
        {
            int i = 0;
            foreach (var c in Array(children, Join(place, "children")))
            {
                obj.Children.Add(ReadObject(c, $"{Join(place, "children")}[{i++}]"));
            }
        }
        return obj;
    }

    /// <summary>
    /// Starts from the defaults of TemplateNode and replaces only what the JSON gives, so a missing
    /// "scale" stays one and a missing "rotation" stays the identity.
    /// </summary>
    private TemplateNode ReadNode(Dictionary<string, JsonElement> props, string place)
    {
        var node = new TemplateNode();
        if (props.TryGetValue("position", out var position))
        {
            node = node with { Position = (Vector3)ReadPlain(position, typeof(Vector3), Join(place, "position"))! };
        }
        if (props.TryGetValue("rotation", out var rotation))
        {
            var q = (Quaternion)ReadPlain(rotation, typeof(Quaternion), Join(place, "rotation"))!;
            // Refuses a quaternion shorter than about 0.000001, which has no direction to
            // normalise to. Other lengths are kept as written and are not normalised here.
            if (q.LengthSquared() < 1e-12f)
            {
                throw Fail(Join(place, "rotation"), "a rotation must not be the zero quaternion");
            }
            node = node with { Rotation = q };
        }
        if (props.TryGetValue("scale", out var scale))
        {
            node = node with { Scale = (Vector3)ReadPlain(scale, typeof(Vector3), Join(place, "scale"))! };
        }
        if (!props.TryGetValue("rect", out var rectElement))
        {
            return node;
        }
        var rectPlace = Join(place, "rect");
        var rect = Properties(rectElement, rectPlace, RectKeys, "an object");
        Vector2 V(string key, Vector2 fallback) =>
            rect.TryGetValue(key, out var v) ? (Vector2)ReadPlain(v, typeof(Vector2), Join(rectPlace, key))! : fallback;
        // Pivot has to be in the node before the offset form is worked out, because the last line
        // of this method uses it.
        node = node with
        {
            IsUIRect = true,
            AnchorMin = V("anchorMin", node.AnchorMin),
            AnchorMax = V("anchorMax", node.AnchorMax),
            Pivot = V("pivot", node.Pivot),
        };
        // The two forms describe the same rectangle, so a mix could contradict itself. One key of
        // each form is enough to fail.
        bool offsets = rect.ContainsKey("offsetMin") || rect.ContainsKey("offsetMax");
        if (offsets && (rect.ContainsKey("anchoredPosition") || rect.ContainsKey("sizeDelta")))
        {
            throw Fail(rectPlace, "give anchoredPosition/sizeDelta or offsetMin/offsetMax, not both");
        }
        if (!offsets)
        {
            return node with
            {
                AnchoredPosition = V("anchoredPosition", node.AnchoredPosition),
                SizeDelta = V("sizeDelta", node.SizeDelta),
            };
        }
        // In the offset form a missing corner offset is zero.
        var min = V("offsetMin", Vector2.Zero);
        var max = V("offsetMax", Vector2.Zero);
        var size = max - min;
        // Converts corner offsets to a size and a pivot position. With offsetMin (10, 20),
        // offsetMax (110, 60) and pivot (0.5, 0.5), the size is (100, 40) and the position (10 +
        // 50, 20 + 20) = (60, 40).
        return node with { SizeDelta = size, AnchoredPosition = min + size * node.Pivot };
    }

    private PendingComponent ReadComponent(JsonElement e, string place)
    {
        var props = Properties(e, place, ComponentKeys, "an object");
        if (!props.TryGetValue("type", out var typeElement))
        {
            throw Fail(Join(place, "type"), "is missing: every component needs a type");
        }
        var typeName = ReadString(typeElement, Join(place, "type"));
        // Find reports its reason through the out parameter, which is relied on to be set when no
        // type comes back.
        var type = ComponentTypes.Find(typeName, out var problem) ?? throw Fail(Join(place, "type"), problem!);
        var component = new PendingComponent
        {
            Place = place,
            Type = type,
            Enabled = !props.TryGetValue("enabled", out var enabled) || ReadBool(enabled, Join(place, "enabled")),
        };
        if (props.TryGetValue("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object)
            {
                throw Fail(Join(place, "fields"), $"expected an object, found {KindName(fields)}");
            }
            // Only the shape is checked at this point; the values are converted by ReadFields once
            // all objects are known.
            component.RawFields = fields;
        }
        return component;
    }

    /// <summary>
    /// A component without a "fields" key has no raw fields and ends with an empty list.
    /// </summary>
    private void ReadFields(PendingComponent component, PendingObject root)
    {
        if (component.RawFields is { } raw)
        {
            component.Fields.AddRange(ReadMembers(raw, component.Type, Join(component.Place, "fields"), root));
        }
    }

    /// <summary>The values of a JSON object's properties for the members of a component or record type.</summary>
    private List<TemplateField> ReadMembers(JsonElement raw, Type type, string place, PendingObject root)
    {
        var fields = new List<TemplateField>();
        // The JSON document keeps repeated properties, so duplicates have to be caught here. Names
        // are compared by case, as TemplateMember.Find does.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in raw.EnumerateObject())
        {
            var memberPlace = Join(place, p.Name);
            if (!seen.Add(p.Name))
            {
                throw Fail(memberPlace, "is given twice");
            }
            var member = TemplateMember.Find(type, p.Name);
            if (member is null)
            {
                // Asked only after the lookup has failed, to tell a misspelt name from a member
                // that exists but cannot be set, such as a read-only field.
                var why = TemplateMember.WhyNotSettable(type, p.Name);
                throw Fail(memberPlace, why is null
                    ? $"unknown field '{p.Name}' of {type.Name}"
                    : $"field '{p.Name}' of {type.Name} {why}");
            }
            fields.Add(new TemplateField(memberPlace, member, ReadValue(p.Value, member.Type, member.Kind, memberPlace, root)));
        }
        return fields;
    }

    /// <summary>
    /// Lists and records come back here for each of their items and members, so they nest freely.
    /// The last arm stands for Record; a new member kind would land there too unless it gets an arm
    /// of its own.
    /// </summary>
    private object? ReadValue(JsonElement e, Type type, MemberKind kind, string place, PendingObject root) => kind switch
    {
        MemberKind.Plain => ReadPlain(e, type, place),
        MemberKind.Reference => ReadReference(e, type, place, root),
        MemberKind.Asset => ReadAsset(e, place),
        MemberKind.List => ReadList(e, type, place, root),
        _ => ReadRecord(e, type, place, root),
    };

    /// <summary>
    /// Null and an empty array stay distinct: null gives a null value, [] gives a list with no
    /// items.
    /// </summary>
    private TemplateList? ReadList(JsonElement e, Type type, string place, PendingObject root)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw Fail(place, $"expected an array ({TemplateMember.Shown(type)}) or null, found {KindName(e)}");
        }
        var element = TemplateMember.ElementOf(type)!;
        // Cannot be null: KindOf calls a type a list only when its element type has a kind itself.
        var kind = TemplateMember.KindOf(element)!.Value;
        var items = new List<TemplateField>(e.GetArrayLength());
        foreach (var item in e.EnumerateArray())
        {
            int i = items.Count;
            items.Add(TemplateField.Item(place, i, element, kind, ReadValue(item, element, kind, $"{place}[{i}]", root)));
        }
        return new TemplateList(items);
    }

    private TemplateRecord? ReadRecord(JsonElement e, Type type, string place, PendingObject root)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            // A class record may be null, but a struct has no null value, so there it is an error.
            return type.IsValueType ? throw Fail(place, $"null is not a valid {type.Name}") : null;
        }
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Fail(place, $"expected an object with the fields of {type.Name}, found {KindName(e)}");
        }
        return new TemplateRecord(type, ReadMembers(e, type, place, root));
    }

    /// <summary>
    /// Resolves a path to an object's index and, for a component, its position on that object. The
    /// field's type decides whether the object, its node or a component is meant, unless
    /// "component" names one.
    /// </summary>
    private TemplateReference? ReadReference(JsonElement e, Type fieldType, string place, PendingObject root)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        var props = Properties(e, place, ReferenceKeys, "a reference {\"ref\": \"path\"} or null");
        if (!props.TryGetValue("ref", out var refElement))
        {
            throw Fail(Join(place, "ref"), "is missing: a reference names an object path");
        }
        var path = ReadString(refElement, Join(place, "ref"));
        // Paths start at the root whatever object holds the field, and leave out the root's own
        // name: "Panel/Button" is the child Button of the root's child Panel. Among siblings of
        // the same name the first is taken.
        var target = root;
        if (path.Length > 0)
        {
            foreach (var segment in path.Split('/'))
            {
                target = target.Children.FirstOrDefault(c => c.Name == segment)
                    ?? throw Fail(Join(place, "ref"), $"reference to a missing object '{path}' (no '{segment}' under '{target.Name}')");
            }
        }

        if (props.TryGetValue("component", out var componentElement))
        {
            var componentName = ReadString(componentElement, Join(place, "component"));
            var named = ComponentTypes.Find(componentName, out var problem) ?? throw Fail(Join(place, "component"), problem!);
            int index = IndexOfComponent(target, named);
            if (index < 0)
            {
                throw Fail(Join(place, "component"), $"object '{path}' has no component {named.Name}");
            }
            // The component found is tested, not the type named: a reference may name a base type
            // and still fit a field of a derived type if the component picked is of that type.
            var actual = target.Components[index].Type;
            if (!fieldType.IsAssignableFrom(actual))
            {
                throw Fail(place, $"a {actual.Name} does not fit a field of type {fieldType.Name}");
            }
            return new TemplateReference(path, ReferenceTarget.Component, target.Index, named, index, null);
        }

        // Also true for a field of a base type of SceneObject, which therefore gets the object
        // itself and not its node or a component.
        if (fieldType.IsAssignableFrom(typeof(SceneObject)))
        {
            return new TemplateReference(path, ReferenceTarget.Object, target.Index, null, -1, null);
        }
        // Needs its own case: a plain Node cannot be assigned to a UIRectNode field, so the next
        // test would miss it and the search would go on to components.
        if (fieldType == typeof(UIRectNode))
        {
            if (!target.Node.IsUIRect)
            {
                throw Fail(place, $"object '{path}' has a plain node, not a UI rect");
            }
            return new TemplateReference(path, ReferenceTarget.RectNode, target.Index, null, -1, null);
        }
        if (fieldType.IsAssignableFrom(typeof(Node)))
        {
            return new TemplateReference(path, ReferenceTarget.Node, target.Index, null, -1, null);
        }
        // With no component named, the field's type picks the first one that fits, and the
        // reference records that component's own type.
        int first = target.Components.FindIndex(c => fieldType.IsAssignableFrom(c.Type));
        if (first < 0)
        {
            throw Fail(place, $"object '{path}' has no component of type {fieldType.Name}");
        }
        return new TemplateReference(path, ReferenceTarget.Component, target.Index, target.Components[first].Type, first, null);
    }

    /// <summary>The component a reference naming <paramref name="type"/> picks: the first of exactly that type, else the first that is one.</summary>
    private static int IndexOfComponent(PendingObject target, Type type)
    {
        // An exact match beats an earlier derived one: if the object lists a derived component and
        // then one of the named type, the result is 1, not 0.
        int exact = target.Components.FindIndex(c => c.Type == type);
        return exact >= 0 ? exact : target.Components.FindIndex(c => type.IsAssignableFrom(c.Type));
    }

    /// <summary>
    /// Records only the names; whether the asset exists or suits the field is not checked here.
    /// </summary>
    private AssetReference? ReadAsset(JsonElement e, string place)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        var props = Properties(e, place, AssetKeys, "an asset reference {\"asset\": \"name\"} or null");
        if (!props.TryGetValue("asset", out var asset))
        {
            throw Fail(Join(place, "asset"), "is missing: an asset reference names an asset");
        }
        var name = ReadString(asset, Join(place, "asset"));
        if (name.Length == 0)
        {
            throw Fail(Join(place, "asset"), "an asset name must not be empty");
        }
        string? bundle = props.TryGetValue("bundle", out var b) ? ReadString(b, Join(place, "bundle")) : null;
        // An empty bundle name is stored as null, so both spellings mean the template's own
        // source.
        return new AssetReference(name, string.IsNullOrEmpty(bundle) ? null : bundle);
    }

    // --- plain values --------------------------------------------------------------------------

    internal object? ReadPlain(JsonElement e, Type type, string place)
    {
        // Null is accepted for a string or a nullable value type and refused for other value
        // types. Past that point int? is read just as int is.
        var underlying = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (underlying is not null || !type.IsValueType)
            {
                return null;
            }
            throw Fail(place, $"null is not a valid {type.Name}");
        }
        var t = underlying ?? type;
        if (t == typeof(string))
        {
            return ReadString(e, place);
        }
        if (t == typeof(bool))
        {
            return ReadBool(e, place);
        }
        if (t.IsEnum)
        {
            return ReadEnum(e, t, place);
        }
        if (t == typeof(Vector2))
        {
            var f = Floats(e, place, 2, 2);
            return new Vector2(f[0], f[1]);
        }
        if (t == typeof(Vector3))
        {
            var f = Floats(e, place, 3, 3);
            return new Vector3(f[0], f[1], f[2]);
        }
        if (t == typeof(Vector4))
        {
            var f = Floats(e, place, 4, 4);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (t == typeof(Quaternion))
        {
            var f = Floats(e, place, 4, 4);
            return new Quaternion(f[0], f[1], f[2], f[3]);
        }
        if (t == typeof(RectF))
        {
            var f = Floats(e, place, 4, 4);
            return new RectF(f[0], f[1], f[2], f[3]);
        }
        if (t == typeof(Color))
        {
            return ReadColor(e, place);
        }
        // Whatever is left is treated as numeric; ReadNumber refuses types it has no case for.
        return ReadNumber(e, t, place);
    }

    private object ReadNumber(JsonElement e, Type t, string place)
    {
        var code = Type.GetTypeCode(t);
        // Reads as (Single or Double) and a string. Vector and colour parts pass through here as
        // floats, so [0, "NaN", 0] is a valid Vector3, while integers and decimals have no such
        // form.
        if (code is TypeCode.Single or TypeCode.Double && e.ValueKind == JsonValueKind.String)
        {
            // Non-finite values have no JSON number form.
            double special = e.GetString() switch
            {
                "NaN" => double.NaN,
                "Infinity" => double.PositiveInfinity,
                "-Infinity" => double.NegativeInfinity,
                _ => throw Fail(place, $"expected a number, found \"{e.GetString()}\""),
            };
            // The cast to object keeps the float boxed as a float. Without it both branches would
            // become double, and unboxing to float in Floats would throw.
            return code == TypeCode.Single ? (object)(float)special : special;
        }
        if (e.ValueKind != JsonValueKind.Number)
        {
            throw Fail(place, $"expected a number ({t.Name}), found {KindName(e)}");
        }
        // Each arm boxes the value in its exact type, or gives null when it does not fit, such as
        // 256 for a byte or 1.5 for an int. A float is read as a double and then narrowed, so
        // 1e39, which would become infinity, is refused.
        object? value = code switch
        {
            TypeCode.Byte => e.TryGetByte(out var v) ? v : null,
            TypeCode.SByte => e.TryGetSByte(out var v) ? v : null,
            TypeCode.Int16 => e.TryGetInt16(out var v) ? v : null,
            TypeCode.UInt16 => e.TryGetUInt16(out var v) ? v : null,
            TypeCode.Int32 => e.TryGetInt32(out var v) ? v : null,
            TypeCode.UInt32 => e.TryGetUInt32(out var v) ? v : null,
            TypeCode.Int64 => e.TryGetInt64(out var v) ? v : null,
            TypeCode.UInt64 => e.TryGetUInt64(out var v) ? v : null,
            TypeCode.Decimal => e.TryGetDecimal(out var v) ? v : null,
            TypeCode.Double => e.TryGetDouble(out var v) && double.IsFinite(v) ? v : null,
            TypeCode.Single => e.TryGetDouble(out var v) && float.IsFinite((float)v) ? (float)v : null,
            _ => throw Fail(place, $"a template cannot set a {t.Name}"),
        };
        return value ?? throw Fail(place, $"{e.GetRawText()} is not a valid {t.Name}");
    }

    private object ReadEnum(JsonElement e, Type t, string place)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var text = e.GetString()!;
            // Names must match in case. TryParse also takes several names separated by commas and
            // combines their values.
            if (Enum.TryParse(t, text, ignoreCase: false, out var value))
            {
                return value;
            }
            throw Fail(place, $"'{text}' is not a {t.Name} (one of: {string.Join(", ", Enum.GetNames(t))})");
        }
        // A fraction or a number beyond 64 bits fails TryGetInt64 and falls through to the error
        // below.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var number))
        {
            return Enum.ToObject(t, number);
        }
        throw Fail(place, $"expected a {t.Name} name, found {KindName(e)}");
    }

    private Color ReadColor(JsonElement e, string place)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var text = e.GetString()!;
            // Six or eight hex digits always fit in a uint, and this style allows no sign or white
            // space among them.
            if (text.Length is 7 or 9 && text[0] == '#'
                && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgba))
            {
                if (text.Length == 7)
                {
                    // Moves the three colour bytes up and adds full alpha: "#FF8000" parses as
                    // 0xFF8000, becomes 0xFF8000FF and gives the bytes 255, 128, 0, 255.
                    rgba = (rgba << 8) | 0xFF;
                }
                return Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
            }
            throw Fail(place, $"'{text}' is not a colour: use \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
        }
        // Array parts are taken as they stand, without a limit to 0..1; alpha is 1 when only three
        // are given.
        var f = Floats(e, place, 3, 4);
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    /// <summary>
    /// Returns between min and max floats, so a caller that passes equal bounds can index the
    /// result without checking its length.
    /// </summary>
    private float[] Floats(JsonElement e, string place, int min, int max)
    {
        string count = min == max ? $"{min}" : $"{min} or {max}";
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw Fail(place, $"expected an array of {count} numbers, found {KindName(e)}");
        }
        int length = e.GetArrayLength();
        if (length < min || length > max)
        {
            throw Fail(place, $"expected {count} numbers, found {length}");
        }
        var result = new float[length];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Unboxing works only on an exact float, which ReadNumber returns when asked for one.
            result[i] = (float)ReadNumber(item, typeof(float), $"{place}[{i}]");
            i++;
        }
        return result;
    }

    // --- JSON shapes ---------------------------------------------------------------------------

    private string ReadString(JsonElement e, string place) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Fail(place, $"expected a string, found {KindName(e)}");

    /// <summary>
    /// Accepts the JSON literals alone; the string "true" and the number 1 both fail.
    /// </summary>
    private bool ReadBool(JsonElement e, string place) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail(place, $"expected true or false, found {KindName(e)}"),
    };

    /// <summary>
    /// This method's name hides System.Array inside the class, which is why Properties writes that
    /// type out in full.
    /// </summary>
    private JsonElement.ArrayEnumerator Array(JsonElement e, string place) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw Fail(place, $"expected an array, found {KindName(e)}");

    /// <summary>The properties of a JSON object, failing on a wrong kind, a repeated key or a key not in <paramref name="allowed"/>.</summary>
    internal Dictionary<string, JsonElement> Properties(JsonElement e, string place, string[] allowed, string expected)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Fail(place, $"expected {expected}, found {KindName(e)}");
        }
        var props = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            // Unknown keys fail instead of being skipped, so a misspelt optional key cannot
            // quietly leave a default in place.
            if (System.Array.IndexOf(allowed, p.Name) < 0)
            {
                throw Fail(Join(place, p.Name), $"unknown key '{p.Name}' (expected one of: {string.Join(", ", allowed)})");
            }
            if (!props.TryAdd(p.Name, p.Value))
            {
                throw Fail(Join(place, p.Name), "is given twice");
            }
        }
        return props;
    }

    /// <summary>
    /// For callers that have no reader: the temporary one only supplies the template name for
    /// errors.
    /// </summary>
    internal static Dictionary<string, JsonElement> Properties(string templateName, JsonElement e, string place, string[] allowed) =>
        new TemplateReader(templateName).Properties(e, place, allowed, "an object");

    /// <summary>
    /// Describes the value found, for the end of an "expected ..., found ..." message; strings and
    /// numbers are quoted so the author can search for them.
    /// </summary>
    internal static string KindName(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// An object under construction. It stays mutable because its node, components and children are
    /// filled in after it has been given its index, and references search it by name before the
    /// model exists.
    /// </summary>
    private sealed class PendingObject
    {
        public int Index { get; init; }
        public string Place { get; init; } = string.Empty;
        public string Name { get; init; } = string.Empty;
        public bool Active { get; init; }
        public TemplateNode Node { get; set; } = new();
        public List<PendingComponent> Components { get; } = new();
        public List<PendingObject> Children { get; } = new();
    }

    private sealed class PendingComponent
    {
        public string Place { get; init; } = string.Empty;
        public required Type Type { get; init; }
        public bool Enabled { get; init; }
        /// <summary>
        /// Null when the component has no "fields" key.
        /// </summary>
        public JsonElement? RawFields { get; set; }
        public List<TemplateField> Fields { get; } = new();
    }
}
