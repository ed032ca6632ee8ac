using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Sablecove.Engine;

/// <summary>
/// Writes templates and scenes as JSON, the form <see cref="Template.Parse(string, string, ITemplateAssetResolver?)"/>
/// reads back. A template is its root object:
/// <code>
/// {
///   "name": "Panel",                       // required
///   "active": false,                       // default true
///   "position": [0, 0, 0], "rotation": [0, 0, 0, 1], "scale": [1, 1, 1],   // a plain node (defaults shown)
///   "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5],
///             "anchoredPosition": [0, 0], "sizeDelta": [0, 0] },          // or "offsetMin"/"offsetMax"; makes a UI rect node
///   "components": [
///     { "type": "SliderWidget", "enabled": true,
///       "fields": { "Value": 0.5, "FillRect": { "ref": "Fill" } } },
///     { "type": "ImageWidget", "fields": { "Color": "#FF8800", "Sprite": { "asset": "bar.png", "bundle": "ui" } } }
///   ],
///   "children": [ { "name": "Fill", "rect": { } } ]
/// }
/// </code>
/// Field values: numbers, strings, booleans, enum names, vectors and quaternions as arrays, colours as
/// [r, g, b, a] or "#RRGGBB[AA]", non-finite floats as "NaN"/"Infinity"/"-Infinity". A reference names an object by
/// its path of names from the root ("" is the root); with "component" it is that component, otherwise the field's
/// type decides (the object, its node, its UI rect node, or its first component of that type). An asset reference
/// names the asset and its bundle (no bundle: the template's own source). An array or list is a JSON array of such
/// values; a record (a [Serializable] plain data type of the app's) is an object of its fields, as "fields" is:
/// <c>"startupPools": [ { "size": 4, "template": { "asset": "bolt", "bundle": "prefabs_bolt" } } ]</c>. A scene is
/// <c>{ "name": "Start", "objects": [ template roots ] }</c>.
/// </summary>
public static class TemplateWriter
{
    // Text stays readable (Chinese included); the JSON is data for this reader, never embedded in HTML.
    private static readonly JsonWriterOptions Options = new()
    {
        Indented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Write(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return WriteJson(w => WriteObject(w, template.Name, template.Root));
    }

    /// <summary>The JSON of a live object and its descendants.</summary>
    public static string Write(SceneObject root) => Write(Template.FromObject(root));

    public static string Write(SceneTemplate scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return WriteJson(w =>
        {
            w.WriteStartObject();
            w.WriteString("name", scene.Name);
            w.WriteStartArray("objects");
            foreach (var root in scene.Objects)
            {
                WriteObject(w, scene.Name, root.Root);
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    private static string WriteJson(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            write(writer);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length) + "\n";
    }

    private static void WriteObject(Utf8JsonWriter w, string templateName, TemplateObject obj)
    {
        w.WriteStartObject();
        w.WriteString("name", obj.Name);
        if (!obj.Active)
        {
            w.WriteBoolean("active", false);
        }
        var node = obj.Node;
        var plain = new TemplateNode();
        if (node.Position != plain.Position)
        {
            WriteFloats(w, "position", node.Position.X, node.Position.Y, node.Position.Z);
        }
        if (node.Rotation != plain.Rotation)
        {
            WriteFloats(w, "rotation", node.Rotation.X, node.Rotation.Y, node.Rotation.Z, node.Rotation.W);
        }
        if (node.Scale != plain.Scale)
        {
            WriteFloats(w, "scale", node.Scale.X, node.Scale.Y, node.Scale.Z);
        }
        if (node.IsUIRect)
        {
            w.WriteStartObject("rect");
            WriteFloats(w, "anchorMin", node.AnchorMin.X, node.AnchorMin.Y);
            WriteFloats(w, "anchorMax", node.AnchorMax.X, node.AnchorMax.Y);
            WriteFloats(w, "pivot", node.Pivot.X, node.Pivot.Y);
            WriteFloats(w, "anchoredPosition", node.AnchoredPosition.X, node.AnchoredPosition.Y);
            WriteFloats(w, "sizeDelta", node.SizeDelta.X, node.SizeDelta.Y);
            w.WriteEndObject();
        }
        if (obj.Components.Count > 0)
        {
            w.WriteStartArray("components");
            foreach (var c in obj.Components)
            {
                WriteComponent(w, templateName, c);
            }
            w.WriteEndArray();
        }
        if (obj.Children.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (var child in obj.Children)
            {
                WriteObject(w, templateName, child);
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private static void WriteComponent(Utf8JsonWriter w, string templateName, TemplateComponent c)
    {
        w.WriteStartObject();
        w.WriteString("type", TypeName(templateName, TemplateReader.Join(c.Place, "type"), c.Type));
        if (!c.Enabled)
        {
            w.WriteBoolean("enabled", false);
        }
        if (c.Fields.Count > 0)
        {
            w.WriteStartObject("fields");
            foreach (var f in c.Fields)
            {
                w.WritePropertyName(f.Name);
                WriteValue(w, templateName, f);
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter w, string templateName, TemplateField field)
    {
        switch (field.Value)
        {
            case null:
                w.WriteNullValue();
                return;
            case TemplateReference r:
                if (r.Ambiguity is not null)
                {
                    throw new TemplateException(templateName, field.Place, "the reference cannot be written: " + r.Ambiguity);
                }
                w.WriteStartObject();
                w.WriteString("ref", r.Path);
                if (r.Target == ReferenceTarget.Component)
                {
                    w.WriteString("component", TypeName(templateName, field.Place, r.ComponentType!));
                }
                w.WriteEndObject();
                return;
            case AssetReference a:
                w.WriteStartObject();
                w.WriteString("asset", a.Asset);
                if (a.Bundle is not null)
                {
                    w.WriteString("bundle", a.Bundle);
                }
                w.WriteEndObject();
                return;
            case TemplateList list:
                w.WriteStartArray();
                foreach (var item in list.Items)
                {
                    WriteValue(w, templateName, item);
                }
                w.WriteEndArray();
                return;
            case TemplateRecord record:
                w.WriteStartObject();
                foreach (var f in record.Fields)
                {
                    w.WritePropertyName(f.Name);
                    WriteValue(w, templateName, f);
                }
                w.WriteEndObject();
                return;
        }
        if (field.Kind == MemberKind.Plain)
        {
            WritePlain(w, field.Value);
            return;
        }
        var what = field.Value switch
        {
            SceneObject o => $"the object '{o.Name}' outside the template",
            Node n => $"the node of '{n.Object.Name}' outside the template",
            Component c => $"a {c.GetType().Name} of '{c.Name}' outside the template",
            var other => $"a {other.GetType().Name} that was not loaded as an asset",
        };
        throw new TemplateException(templateName, field.Place, $"cannot be written: it holds {what}");
    }

    private static void WritePlain(Utf8JsonWriter w, object value)
    {
        switch (value)
        {
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case float f: WriteFloat(w, f); break;
            case double d:
                if (double.IsFinite(d))
                {
                    w.WriteNumberValue(d);
                }
                else
                {
                    w.WriteStringValue(NonFinite(d));
                }
                break;
            case decimal m: w.WriteNumberValue(m); break;
            case ulong u: w.WriteNumberValue(u); break;
            case byte or sbyte or short or ushort or int or uint or long: w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case Vector2 v: WriteFloats(w, null, v.X, v.Y); break;
            case Vector3 v: WriteFloats(w, null, v.X, v.Y, v.Z); break;
            case Vector4 v: WriteFloats(w, null, v.X, v.Y, v.Z, v.W); break;
            case Quaternion q: WriteFloats(w, null, q.X, q.Y, q.Z, q.W); break;
            case RectF r: WriteFloats(w, null, r.X, r.Y, r.Width, r.Height); break;
            case Color c: WriteFloats(w, null, c.R, c.G, c.B, c.A); break;
            default: throw new InvalidOperationException($"no JSON form for {value.GetType().Name}");
        }
    }

    // Number arrays stay on one line, so vectors, rects and colours read at a glance.
    private static void WriteFloats(Utf8JsonWriter w, string? name, params float[] values)
    {
        var text = new StringBuilder("[");
        for (int i = 0; i < values.Length; i++)
        {
            var v = values[i];
            text.Append(i == 0 ? "" : ", ")
                .Append(float.IsFinite(v) ? v.ToString("R", CultureInfo.InvariantCulture) : "\"" + NonFinite(v) + "\"");
        }
        text.Append(']');
        if (name is not null)
        {
            w.WritePropertyName(name);
        }
        w.WriteRawValue(text.ToString());
    }

    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f))
        {
            w.WriteNumberValue(f);
        }
        else
        {
            w.WriteStringValue(NonFinite(f));
        }
    }

    private static string NonFinite(double d) => double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity";

    private static string TypeName(string templateName, string place, Type type)
    {
        try
        {
            return ComponentTypes.NameOf(type);
        }
        catch (InvalidOperationException ex)
        {
            throw new TemplateException(templateName, place, ex.Message, ex);
        }
    }
}
