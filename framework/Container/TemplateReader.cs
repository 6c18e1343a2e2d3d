/*
 * Parses the JSON text of a bundle asset into a tree of scene objects. TryRead starts ReadObject
 * at the root; it sets placement, adds components through the Factories table and calls itself for
 * the children, while small helpers read vectors and colours. The helpers throw on bad values and
 * only TryRead catches, so one fault gives up the whole template. Absent optional properties fall
 * back to defaults, and unknown properties are ignored.
 */
using System.Numerics;
using System.Text.Json;
using Brackenfall.Engine;
using Button = Brackenfall.Engine.Button;

namespace Brackenfall.Framework;

/// <summary>
/// Builds scene-object templates from their JSON description: an object with "name", optional
/// "ui" (an interface object), "active", "rect" (anchorMin, anchorMax, pivot, position, size),
/// "position" and "scale" (x, y, z), "components" (each with a "type" and its settings) and
/// "children". A malformed description gives null and an error in the log.
/// </summary>
public static class TemplateReader
{
    /// <summary>
    /// Maps the "type" of a component, matched case-sensitively, to the function that makes it; a
    /// type without an entry here fails the whole template. Missile is a PoolItem, so a template
    /// carrying it can feed a Pool.
    /// </summary>
    private static readonly Dictionary<string, Func<JsonElement, Component>> Factories = new(StringComparer.Ordinal)
    {
        ["Image"] = e => new Image { Color = ColorOf(e, "color", Color.White) },
        ["TextLabel"] = e => new TextLabel
        {
            Text = e.TryGetProperty("text", out var t) ? t.GetString() ?? "" : "",
            FontSize = e.TryGetProperty("fontSize", out var f) ? f.GetSingle() : 24f,
            Color = ColorOf(e, "color", Color.White),
        },
        ["Button"] = _ => new Button(),
        ["Canvas"] = e => new Canvas { ReferenceResolution = Vector2Of(e, "referenceResolution", new Vector2(1280f, 720f)), MatchWidthOrHeight = 1f },
        ["RectangleRenderer"] = e => new RectangleRenderer { Size = Vector2Of(e, "size", Vector2.One), Color = ColorOf(e, "color", Color.White) },
        ["LineRenderer"] = ReadLine,
        ["Scrollbar"] = e => new Scrollbar { Size = e.TryGetProperty("size", out var s) ? s.GetSingle() : 0f },
        ["Missile"] = e => new Missile { recycleTime = e.TryGetProperty("recycleTime", out var r) ? r.GetSingle() : 3f },
        ["UITest"] = _ => new UITest(),
        ["UIShowUpdateAssetBundlesProgress"] = _ => new UIShowUpdateAssetBundlesProgress(),
    };

    /// <summary>The template, or null (logged with <paramref name="source"/>) when the text does not describe one.</summary>
    public static SceneObject? TryRead(string json, string source)
    {
        try
        {
            // The elements die with the document, so factories must copy out every value they need
            // before ReadObject returns.
            using var document = JsonDocument.Parse(json);
            return ReadObject(document.RootElement, null);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            Log.Error($"template {source} cannot be read: {e.Message}");
            return null;
        }
    }

    private static SceneObject ReadObject(JsonElement e, SceneObject? parent)
    {
        var name = e.GetProperty("name").GetString() ?? throw new InvalidDataException("an object has no name");
        var ui = e.TryGetProperty("ui", out var u) && u.GetBoolean();
        // Only the root has no parent and becomes the template itself. "ui" is not inherited: a
        // child without its own "ui": true is made as a plain object.
        var obj = parent == null
            ? SceneObject.CreateTemplate(name, ui)
            : ui ? SceneObject.CreateUi(name, parent) : new SceneObject(name, parent);
        // Ignored on an object without a RectTransform. Each setting falls back to the transform's
        // present value, so a partial "rect" changes only what it names.
        if (e.TryGetProperty("rect", out var rect) && obj.RectTransform is { } rt)
        {
            rt.AnchorMin = Vector2Of(rect, "anchorMin", rt.AnchorMin);
            rt.AnchorMax = Vector2Of(rect, "anchorMax", rt.AnchorMax);
            rt.Pivot = Vector2Of(rect, "pivot", rt.Pivot);
            rt.AnchoredPosition = Vector2Of(rect, "position", rt.AnchoredPosition);
            rt.SizeDelta = Vector2Of(rect, "size", rt.SizeDelta);
        }
        if (e.TryGetProperty("position", out var p)) obj.Transform.LocalPosition = Vector3Of(p);
        if (e.TryGetProperty("scale", out var s)) obj.Transform.LocalScale = Vector3Of(s);
        if (e.TryGetProperty("components", out var components))
            foreach (var c in components.EnumerateArray())
            {
                // A null type becomes "" and meets the unknown-type error below; a missing one
                // throws KeyNotFoundException, which TryRead also catches.
                var type = c.GetProperty("type").GetString() ?? "";
                if (!Factories.TryGetValue(type, out var make)) throw new InvalidDataException($"unknown component type \"{type}\" on {name}");
                obj.AddComponent(make(c));
            }
        // The result is dropped because each child attaches itself to obj through the parent
        // argument.
        if (e.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray()) ReadObject(child, obj);
        // Applied last, once components and children are in place. Only an explicit false has an
        // effect.
        if (e.TryGetProperty("active", out var a) && !a.GetBoolean()) obj.SetActive(false);
        return obj;
    }

    private static LineRenderer ReadLine(JsonElement e)
    {
        var line = new LineRenderer
        {
            Color = ColorOf(e, "color", Color.White),
            Closed = e.TryGetProperty("closed", out var c) && c.GetBoolean(),
            Width = e.TryGetProperty("width", out var w) ? w.GetSingle() : 2f,
            UseWorldSpace = false,
        };
        if (e.TryGetProperty("circle", out var circle))
        {
            // An ellipse of radii (rx, ry): spheres, cylinders and capsules of the test panel seen side on.
            var radius = Vector2Of(circle, "radius", Vector2.One);
            // Out-of-range counts are clamped, not refused: 1 gives 3 and 1000 gives 256.
            var segments = circle.TryGetProperty("segments", out var n) ? Math.Clamp(n.GetInt32(), 3, 256) : 24;
            for (var i = 0; i < segments; i++)
            {
                // Four segments with radius (2, 1) give about (2, 0), (0, 1), (-2, 0), (0, -1).
                // The first point is not repeated at the end, so the line must be closed to
                // complete the outline.
                var angle = MathF.Tau * i / segments;
                line.Points.Add(new Vector3(radius.X * MathF.Cos(angle), radius.Y * MathF.Sin(angle), 0f));
            }
            // Overrides an explicit "closed": false.
            line.Closed = true;
        }
        // Listed points are added after those of a circle when both are given.
        if (e.TryGetProperty("points", out var points))
            foreach (var point in points.EnumerateArray()) line.Points.Add(Vector3Of(point));
        return line;
    }

    /// <summary>
    /// A value that is not an array, or an item that is not a number, throws
    /// InvalidOperationException, which TryRead reports.
    /// </summary>
    private static float[] Numbers(JsonElement e) => e.EnumerateArray().Select(x => x.GetSingle()).ToArray();

    private static Vector2 Vector2Of(JsonElement e, string property, Vector2 fallback)
    {
        // Only an absent property, or an e that is not an object, gives the fallback; a property
        // present as null fails in Numbers.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(property, out var v)) return fallback;
        // One number fills both axes: "size": 100 means (100, 100).
        if (v.ValueKind == JsonValueKind.Number) return new Vector2(v.GetSingle());
        var n = Numbers(v);
        if (n.Length != 2) throw new InvalidDataException($"\"{property}\" needs two numbers");
        return new Vector2(n[0], n[1]);
    }

    /// <summary>
    /// Unlike Vector2Of, this takes no single number, so "scale": 2 fails the template; two numbers
    /// leave z at 0, for a scale as well.
    /// </summary>
    private static Vector3 Vector3Of(JsonElement e)
    {
        var n = Numbers(e);
        return n.Length switch
        {
            2 => new Vector3(n[0], n[1], 0f),
            3 => new Vector3(n[0], n[1], n[2]),
            _ => throw new InvalidDataException("a position needs two or three numbers"),
        };
    }

    private static Color ColorOf(JsonElement e, string property, Color fallback)
    {
        // Needs no object check, since a component's "type" has already been read from e, which
        // only an object allows.
        if (!e.TryGetProperty(property, out var v)) return fallback;
        var n = Numbers(v);
        return n.Length switch
        {
            3 => new Color(n[0], n[1], n[2]),
            4 => new Color(n[0], n[1], n[2], n[3]),
            _ => throw new InvalidDataException($"\"{property}\" needs three or four numbers"),
        };
    }
}
