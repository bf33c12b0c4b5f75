/*
 * Turns JSON text into the node trees that UiLayoutLibrary stores and builds from. ReadObject
 * parses the text, IsStyleSheet tells the two kinds of file apart, and ReadStyles or ParseLayout
 * takes the object on. ParseNode works down the tree: it merges a node's styles, checks the keys,
 * reads the rect and turns widget keys and "components" entries into declarations. Component types
 * and field names are not looked up here; that waits for the library's Check. Nodes are cloned
 * before they are placed in a new object, because a JsonNode can have only one parent.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zorvik.Engine.UI;

/// <summary>Reads layout and style files (JSON with comments and trailing commas) into node trees.</summary>
internal static class UiLayoutParser
{
    /// <summary>Node keys that add an engine widget, in the order the widgets are added.</summary>
    internal static readonly (string Key, string Type)[] Shorthands =
    {
        ("canvas", nameof(UiCanvas)),
        ("opacity", nameof(OpacityGroup)),
        ("view", nameof(UiView)),
        ("popup", nameof(Popup)),
        ("stack", nameof(UiStack)),
        ("image", nameof(UiImage)),
        ("outline", nameof(UiOutline)),
        ("text", nameof(UiText)),
        ("localized", nameof(LocalizedText)),
        ("button", nameof(UiButton)),
        ("pointerArea", nameof(UiPointerArea)),
        ("hideOnClick", nameof(HidePopupOnClick)),
    };

    /// <summary>
    /// Keys a node may have; the static constructor adds the widget keys from Shorthands, so a new
    /// shorthand is accepted without being listed here as well.
    /// </summary>
    private static readonly HashSet<string> _nodeKeys = new(StringComparer.Ordinal)
    {
        "name", "rect", "active", "style", "children", "components", "comment",
    };

    private static readonly JsonDocumentOptions _options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    static UiLayoutParser()
    {
        foreach (var (key, _) in Shorthands) _nodeKeys.Add(key);
    }

    public static JsonObject ReadObject(string json, string source)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json, documentOptions: _options);
        }
        catch (JsonException ex)
        {
            throw new UiLayoutException(source, "", $"bad JSON at line {(ex.LineNumber ?? 0) + 1}, column {(ex.BytePositionInLine ?? 0) + 1}: {FirstSentence(ex.Message)}", ex);
        }
        // Also catches the JSON literal null, for which Parse returns a null node.
        return node as JsonObject ?? throw new UiLayoutException(source, "", "the file must hold one JSON object");
    }

    /// <summary>
    /// Only the key's presence counts; a "styles" of the wrong kind is still taken for a style
    /// sheet and then rejected by ReadStyles.
    /// </summary>
    public static bool IsStyleSheet(JsonObject o) => o.ContainsKey("styles");

    public static Dictionary<string, JsonObject> ReadStyles(JsonObject sheet, string source)
    {
        var result = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        if (sheet["styles"] is not JsonObject styles) throw new UiLayoutException(source, "styles", "\"styles\" must be an object of style name to node properties");
        foreach (var (name, value) in styles)
        {
            if (value is not JsonObject style) throw new UiLayoutException(source, "styles/" + name, "a style must be an object of node properties");
            // Not copied: the style stays part of its sheet, so code that uses it must clone
            // before changing anything.
            result[name] = style;
        }
        return result;
    }

    public static UiLayout ParseLayout(JsonObject root, string source, string defaultName, IReadOnlyDictionary<string, (JsonObject Style, string Source)> styles)
    {
        // A missing, empty or non-string name falls back to the default. It is read from the raw
        // root, so a name supplied by a style has no effect.
        var name = root["name"] is JsonValue v && v.TryGetValue<string>(out var n) && n.Length > 0 ? n : defaultName;
        var node = ParseNode(root, source, name, "", null, styles);
        return new UiLayout(name, source, node);
    }

    private static UiLayoutNode ParseNode(JsonObject raw, string source, string name, string parentPath, UiLayoutNode? parent,
        IReadOnlyDictionary<string, (JsonObject Style, string Source)> styles)
    {
        // The root's path is its own name; a child "title" of root "menu" gets "menu/title".
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        // Styles are merged before anything is read, so a style may supply any node key, and an
        // unknown key in a style is reported at the node that uses it.
        var o = ApplyStyles(raw, source, path, styles, 0);
        var node = new UiLayoutNode(name, path, parent);
        foreach (var (key, _) in o)
        {
            if (!_nodeKeys.Contains(key))
                throw new UiLayoutException(source, path, $"unknown key \"{key}\" (a node has: {string.Join(", ", _nodeKeys.Order())})");
        }
        // A JSON null reads as absent here and below, leaving the node's default in place.
        if (o["active"] is { } active) node.Active = ReadBool(active, source, path, "active");
        if (o["rect"] is { } rect) node.Rect = ReadRect(rect, source, path);

        // The table's order decides the component order, not the file's: a node that writes "text"
        // before "image" still gets its image first.
        foreach (var (key, type) in Shorthands)
        {
            var value = o[key];
            // Lets a node drop a widget its style provides: "image": null overrides the style's
            // object in the merge and is then skipped.
            if (value == null) continue;
            // An object supplies the fields, and true adds the widget with none. Three keys also
            // take a bare string: "text": "Play" becomes { "text": "Play" }. Other values, false
            // among them, throw.
            var fields = value switch
            {
                JsonObject obj => (JsonObject)obj.DeepClone(),
                JsonValue b when b.TryGetValue<bool>(out var on) && on => new JsonObject(),
                JsonValue t when key == "text" && t.TryGetValue<string>(out var s) => new JsonObject { ["text"] = s },
                JsonValue t when key == "localized" && t.TryGetValue<string>(out var s) => new JsonObject { ["term"] = s },
                JsonValue t when key == "view" && t.TryGetValue<string>(out var s) => new JsonObject { ["category"] = s },
                _ => throw new UiLayoutException(source, path, $"\"{key}\" must be an object of properties (or true)"),
            };
            node.Components.Add(new UiComponentDeclaration(type, fields, key));
        }
        if (o["components"] is { } comps)
        {
            if (comps is not JsonArray list) throw new UiLayoutException(source, path, "\"components\" must be an array of { \"type\": ..., \"fields\": { ... } }");
            for (var i = 0; i < list.Count; i++)
            {
                // The index goes into the declaration as well, so later errors from Check and
                // Build point at the same entry.
                var where = $"components[{i}]";
                if (list[i] is not JsonObject c) throw new UiLayoutException(source, path, $"{where} must be an object");
                if (c["type"] is not JsonValue tv || !tv.TryGetValue<string>(out var typeName) || typeName.Length == 0)
                    throw new UiLayoutException(source, path, $"{where} needs a \"type\" (a registered component type name)");
                foreach (var (k, _) in c)
                    if (k is not ("type" or "fields" or "comment")) throw new UiLayoutException(source, path, $"{where}: unknown key \"{k}\" (use \"type\" and \"fields\")");
                // Missing or null "fields" means that the component is created with nothing set.
                var fields = c["fields"] switch
                {
                    null => new JsonObject(),
                    JsonObject f => (JsonObject)f.DeepClone(),
                    _ => throw new UiLayoutException(source, path, $"{where}: \"fields\" must be an object"),
                };
                node.Components.Add(new UiComponentDeclaration(typeName, fields, where));
            }
        }
        if (o["children"] is { } kids)
        {
            if (kids is not JsonArray arr) throw new UiLayoutException(source, path, "\"children\" must be an array of nodes");
            for (var i = 0; i < arr.Count; i++)
            {
                if (arr[i] is not JsonObject childRaw) throw new UiLayoutException(source, path, $"children[{i}] must be an object");
                // Unlike the root, a child has no fallback name. It is read before styles are
                // applied, so a style cannot supply it.
                var childName = childRaw["name"] is JsonValue cn && cn.TryGetValue<string>(out var s) && s.Length > 0
                    ? s
                    : throw new UiLayoutException(source, path, $"children[{i}] needs a \"name\"");
                // The slash separates path segments, so a name holding one would make two
                // different paths look alike.
                if (childName.Contains('/')) throw new UiLayoutException(source, path, $"child name \"{childName}\" must not contain '/'");
                // Child returns the first match, so a second node of the same name could not be
                // reached through it.
                if (node.Child(childName) != null) throw new UiLayoutException(source, path, $"two children are named \"{childName}\" (paths must be unambiguous)");
                node.Children.Add(ParseNode(childRaw, source, childName, path, node, styles));
            }
        }
        return node;
    }

    /// <summary>A node's properties over those of its styles (objects merge, other values replace).</summary>
    private static JsonObject ApplyStyles(JsonObject raw, string source, string path, IReadOnlyDictionary<string, (JsonObject Style, string Source)> styles, int depth)
    {
        var styleRef = raw["style"];
        // Returned without copying; callers only read the result or clone from it.
        if (styleRef == null) return raw;
        // A depth limit stands in for tracking visited styles. Counting from the node at depth 0,
        // a chain of nine styles resolves, while a tenth throws, as a real circle does.
        if (depth > 8) throw new UiLayoutException(source, path, "styles refer to each other in a circle");
        // An empty list is allowed and leaves just the node's own properties.
        var names = styleRef switch
        {
            JsonValue v when v.TryGetValue<string>(out var s) => new[] { s },
            JsonArray a => a.Select(x => x is JsonValue xv && xv.TryGetValue<string>(out var s) ? s : throw new UiLayoutException(source, path, "\"style\" lists style names")).ToArray(),
            _ => throw new UiLayoutException(source, path, "\"style\" must be a style name or a list of names"),
        };
        var merged = new JsonObject();
        foreach (var styleName in names)
        {
            if (!styles.TryGetValue(styleName, out var style))
                throw new UiLayoutException(source, path, $"no style named \"{styleName}\" (known: {string.Join(", ", styles.Keys.Order())})");
            // Each style is resolved with its own styles first, then laid over the earlier ones,
            // so in ["a", "b"] the values of "b" win.
            Merge(merged, ApplyStyles(style.Style, source, path, styles, depth + 1));
        }
        // Cloned because raw may be a stored style: removing "style" from it directly would break
        // its next use.
        var own = (JsonObject)raw.DeepClone();
        own.Remove("style");
        // Merged last so that the node's own values win over those of its styles.
        Merge(merged, own);
        // A style holding "style": null comes back unresolved and would carry that key into the
        // result.
        merged.Remove("style");
        return merged;
    }

    /// <summary>
    /// Lays one object over another in place. Where both sides hold an object, keys merge one by
    /// one: { "a": 1, "b": 2 } under { "b": 3 } gives a = 1, b = 3. Anything else replaces the old
    /// value whole, arrays included, so a node's "children" supplant its style's instead of adding
    /// to them.
    /// </summary>
    private static void Merge(JsonObject into, JsonObject from)
    {
        foreach (var (key, value) in from)
        {
            if (value is JsonObject fo && into[key] is JsonObject io) Merge(io, fo);
            else into[key] = value?.DeepClone();
        }
    }

    /// <summary>
    /// Computes the rect from the merged object, in an order that matters: anchors, then pivot,
    /// then size and position, since each step uses the ones before. An empty "rect" gives a
    /// centred 100 by 100 box, whereas a node with no "rect" keeps the filling default.
    /// </summary>
    private static UiRectValues ReadRect(JsonNode raw, string source, string path)
    {
        if (raw is not JsonObject o) throw new UiLayoutException(source, path, "\"rect\" must be an object");
        var anchorMin = new Vector2(0.5f, 0.5f);
        var anchorMax = new Vector2(0.5f, 0.5f);
        // Kept apart from the preset's pivot, so an explicit "pivot" wins and null means that none
        // was given.
        Vector2? pivot = null;
        var presetPivot = new Vector2(0.5f, 0.5f);
        foreach (var (key, _) in o)
            if (key is not ("anchor" or "anchorMin" or "anchorMax" or "pivot" or "pos" or "size" or "scale" or "inset"))
                throw new UiLayoutException(source, path, $"rect: unknown key \"{key}\" (anchor, anchorMin, anchorMax, pivot, pos, size, inset, scale)");
        if (o["anchor"] is { } anchor)
        {
            if (anchor is JsonValue av && av.TryGetValue<string>(out var preset))
            {
                (anchorMin, anchorMax, presetPivot) = Preset(preset, source, path);
            }
            else
            {
                var nums = ReadNumbers(anchor, source, path, "rect.anchor");
                // Two numbers collapse both anchors to one point; four give the minimum and
                // maximum corners.
                if (nums.Length == 2) anchorMin = anchorMax = new Vector2(nums[0], nums[1]);
                else if (nums.Length == 4)
                {
                    anchorMin = new Vector2(nums[0], nums[1]);
                    anchorMax = new Vector2(nums[2], nums[3]);
                }
                else throw new UiLayoutException(source, path, "rect.anchor is a preset name, [x, y] or [minX, minY, maxX, maxY]");
                presetPivot = new Vector2(0.5f, 0.5f);
            }
        }
        // Read after "anchor" so that either corner of a preset can be overridden alone; the
        // preset's pivot stays.
        if (o["anchorMin"] is { } amin) anchorMin = ReadVector(amin, source, path, "rect.anchorMin");
        if (o["anchorMax"] is { } amax) anchorMax = ReadVector(amax, source, path, "rect.anchorMax");
        if (o["pivot"] is { } pv) pivot = ReadVector(pv, source, path, "rect.pivot");
        var p = pivot ?? presetPivot;
        // Size is relative to the anchored span, so a stretched axis defaults to 0 and a collapsed
        // one to 100. "stretchTop" spans X from 0 to 1 but has Y at 0 twice, giving (0, 100).
        var size = new Vector2(anchorMin.X == anchorMax.X ? 100f : 0f, anchorMin.Y == anchorMax.Y ? 100f : 0f);
        var pos = Vector2.Zero;
        if (o["size"] is { } sz) size = ReadVector(sz, source, path, "rect.size");
        if (o["pos"] is { } ps) pos = ReadVector(ps, source, path, "rect.pos");
        if (o["inset"] is { } inset)
        {
            // Tested on the merged rect, so an "inset" also conflicts with a "size" or "pos" that
            // comes from a style, unless the node sets that key to null.
            if (o["size"] != null || o["pos"] != null) throw new UiLayoutException(source, path, "rect: give either \"inset\" or \"pos\"/\"size\"");
            var n = inset is JsonValue one && one.TryGetValue<double>(out var all) ? new[] { (float)all, (float)all, (float)all, (float)all } : ReadNumbers(inset, source, path, "rect.inset");
            if (n.Length != 4) throw new UiLayoutException(source, path, "rect.inset is a number or [left, top, right, bottom]");
            // Turns edge distances into size and pivot position. Inset [10, 20, 30, 40] with pivot
            // (0.5, 0.5) gives size (-40, -60) and position (10, 20) + (-20, -30) = (-10, -10).
            // Size must be computed first because the position depends on it.
            size = new Vector2(-n[0] - n[2], -n[1] - n[3]);
            pos = new Vector2(n[0], n[1]) + size * p;
        }
        var scale = 1f;
        // Wrapped in a one-element array to reuse the number check, so an error names
        // "rect.scale[0]". The clone is needed because the node already has a parent.
        if (o["scale"] is { } sc) scale = ReadNumbers(new JsonArray(sc.DeepClone()), source, path, "rect.scale")[0];
        return new UiRectValues(anchorMin, anchorMax, p, pos, size, scale);
    }

    /// <summary>
    /// Y runs downwards: top is 0, bottom is 1. On a collapsed axis the pivot equals the anchor, so
    /// "topRight" with a zero position puts the element's top right corner on its parent's. On a
    /// stretched axis the pivot is 0.5.
    /// </summary>
    private static (Vector2 Min, Vector2 Max, Vector2 Pivot) Preset(string name, string source, string path) => name switch
    {
        "center" => (new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f)),
        "top" => (new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 0f)),
        "bottom" => (new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 1f)),
        "left" => (new(0f, 0.5f), new(0f, 0.5f), new(0f, 0.5f)),
        "right" => (new(1f, 0.5f), new(1f, 0.5f), new(1f, 0.5f)),
        "topLeft" => (new(0f, 0f), new(0f, 0f), new(0f, 0f)),
        "topRight" => (new(1f, 0f), new(1f, 0f), new(1f, 0f)),
        "bottomLeft" => (new(0f, 1f), new(0f, 1f), new(0f, 1f)),
        "bottomRight" => (new(1f, 1f), new(1f, 1f), new(1f, 1f)),
        "stretch" => (new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f)),
        "stretchTop" => (new(0f, 0f), new(1f, 0f), new(0.5f, 0f)),
        "stretchBottom" => (new(0f, 1f), new(1f, 1f), new(0.5f, 1f)),
        "stretchLeft" => (new(0f, 0f), new(0f, 1f), new(0f, 0.5f)),
        "stretchRight" => (new(1f, 0f), new(1f, 1f), new(1f, 0.5f)),
        "stretchH" => (new(0f, 0.5f), new(1f, 0.5f), new(0.5f, 0.5f)),
        "stretchV" => (new(0.5f, 0f), new(0.5f, 1f), new(0.5f, 0.5f)),
        _ => throw new UiLayoutException(source, path, $"rect.anchor: unknown preset \"{name}\" (center, top, bottom, left, right, topLeft, topRight, bottomLeft, bottomRight, stretch, stretchTop, stretchBottom, stretchLeft, stretchRight, stretchH, stretchV)"),
    };

    private static Vector2 ReadVector(JsonNode raw, string source, string path, string what)
    {
        var n = ReadNumbers(raw, source, path, what);
        if (n.Length != 2) throw new UiLayoutException(source, path, $"{what} must be [x, y]");
        return new Vector2(n[0], n[1]);
    }

    /// <summary>
    /// Whole numbers such as 3 are accepted as well as fractions; numbers in quotes are not. An
    /// empty array passes here, so callers check the length they need.
    /// </summary>
    private static float[] ReadNumbers(JsonNode raw, string source, string path, string what)
    {
        if (raw is not JsonArray a) throw new UiLayoutException(source, path, $"{what} must be an array of numbers");
        var result = new float[a.Count];
        for (var i = 0; i < a.Count; i++)
        {
            if (a[i] is not JsonValue v || !v.TryGetValue<double>(out var d) || !double.IsFinite(d))
                throw new UiLayoutException(source, path, $"{what}[{i}] must be a number");
            result[i] = (float)d;
        }
        return result;
    }

    /// <summary>
    /// Takes only a JSON boolean; the string "true" throws.
    /// </summary>
    private static bool ReadBool(JsonNode raw, string source, string path, string what) =>
        raw is JsonValue v && v.TryGetValue<bool>(out var b) ? b : throw new UiLayoutException(source, path, $"\"{what}\" must be true or false");

    /// <summary>
    /// Cuts the message at " Path:" when that marker occurs after the start; otherwise the text is
    /// returned unchanged.
    /// </summary>
    private static string FirstSentence(string message)
    {
        var i = message.IndexOf(" Path:", StringComparison.Ordinal);
        return i > 0 ? message[..i] : message;
    }
}
