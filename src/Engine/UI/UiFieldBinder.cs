/*
 * Turns the JSON values of a layout into values for component members and writes them by
 * reflection. FindMember picks the member, MemberType gives its type, Convert makes the value and
 * Set stores it. Convert runs in two modes, chosen by the Context: while checking, references are
 * only verified against the node tree and the registry and come back as null; while building, they
 * resolve to live objects through Context.Objects. Values that cannot be read are reported as
 * FormatException, except a sprite that fails to load, which is logged and left null.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.UI;

/// <summary>
/// Sets a component's fields and properties from a layout: literals (text, numbers, colours, vectors,
/// enums, lists) or references to other nodes by path ("Content/Buttons/Cancel", "." for the node
/// itself, ".." up, a leading "/" from the layout's root). Checking runs on the node tree before
/// anything is built, so a bad layout fails whole.
/// </summary>
internal static class UiFieldBinder
{
    private static readonly JsonSerializerOptions _json = new() { PropertyNameCaseInsensitive = true, IncludeFields = true };

    /// <summary>The writable field or property named <paramref name="name"/> (any case) on the type or its bases.</summary>
    public static MemberInfo? FindMember(Type type, string name)
    {
        // DeclaredOnly is paired with the walk up the base types because reflection on a derived
        // type does not return the private members of its bases. The walk stops before Component,
        // so members declared there cannot be set from a layout.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        MemberInfo? loose = null;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMembers(flags))
            {
                // Leaves out readonly fields, constants, indexers and properties without a setter.
                // Names holding '<' are the hidden backing fields of auto-properties; writing one
                // would bypass the setter.
                var ok = m switch
                {
                    FieldInfo f => !f.IsInitOnly && !f.IsLiteral && !f.Name.Contains('<'),
                    PropertyInfo p => p.SetMethod != null && p.GetIndexParameters().Length == 0,
                    _ => false,
                };
                if (!ok) continue;
                if (m.Name == name) return m;
                // A match in another case is only remembered, since an exact match further up the
                // bases still wins. For example, "fillAmount" on UiImage matches nothing exactly
                // and ends at the property FillAmount.
                if (loose == null && string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)) loose = m;
            }
        }
        return loose;
    }

    public static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    /// <summary>
    /// Properties are written through their setter, so its rules still apply: 1.5 set on
    /// UiImage.FillAmount is stored as 1.
    /// </summary>
    public static void Set(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    /// <summary>Resolves a node path from <paramref name="from"/>; null when it leads nowhere.</summary>
    public static UiLayoutNode? ResolvePath(UiLayoutNode from, string path)
    {
        // An empty path, like ".", gives the starting node, and "/" alone gives the root. With the
        // start at Content/Buttons, "../Title" climbs to Content and then looks for its child
        // Title. Climbing above the root gives null.
        var node = from;
        if (path.StartsWith('/'))
        {
            while (node.Parent != null) node = node.Parent;
            path = path[1..];
        }
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            if (part == "..")
            {
                node = node.Parent;
                if (node == null) return null;
                continue;
            }
            node = node.Child(part);
            if (node == null) return null;
        }
        return node;
    }

    /// <summary>What an instance-time conversion needs.</summary>
    internal sealed class Context
    {
        public Context(UiLayout layout, UiComponentRegistry registry, GameRuntime? runtime, IReadOnlyDictionary<UiLayoutNode, SceneObject>? objects)
        {
            Layout = layout;
            Registry = registry;
            Runtime = runtime;
            Objects = objects;
        }

        public UiLayout Layout { get; }
        public UiComponentRegistry Registry { get; }

        /// <summary>Null while checking (nothing is loaded or looked up then).</summary>
        public GameRuntime? Runtime { get; }

        /// <summary>
        /// Must already hold the object of every node a path can lead to, with its components
        /// added, before references are converted; the lookups index it directly.
        /// </summary>
        public IReadOnlyDictionary<UiLayoutNode, SceneObject>? Objects { get; }

        /// <summary>
        /// Decided by Objects, not by Runtime, so a context with objects but no runtime still
        /// resolves nodes and only skips sprites.
        /// </summary>
        public bool Checking => Objects == null;
    }

    /// <summary>Converts <paramref name="value"/> for a member of type <paramref name="type"/>; throws <see cref="FormatException"/> with the reason.</summary>
    public static object? Convert(JsonNode? value, Type type, UiLayoutNode node, Context ctx)
    {
        // A nullable type is unwrapped first, so float? takes null as null and any other value by
        // the rules for float.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (value == null) return null;
            type = underlying;
        }
        if (value == null)
        {
            // Null clears a member of a reference type, but a plain value type has no null to hold
            // and is refused.
            if (type.IsValueType) throw new FormatException($"null is not a {type.Name}");
            return null;
        }
        // Scene types are tested before the general JSON reading at the end, because their JSON
        // value is a path or an address and not the data of the object.
        if (type == typeof(SceneObject)) return ResolveObject(Path(value), node, ctx);
        if (typeof(Component).IsAssignableFrom(type)) return ResolveComponent(Path(value), type, node, ctx);
        if (type == typeof(Sprite)) return LoadSprite(Text(value), node, ctx);
        // Other JSON given for a string is kept as its JSON text, so 12 becomes "12".
        if (type == typeof(string)) return value is JsonValue sv && sv.TryGetValue<string>(out var s) ? s : value.ToJsonString();
        if (type == typeof(bool)) return value is JsonValue bv && bv.TryGetValue<bool>(out var b) ? b : throw new FormatException("expected true or false");
        if (type == typeof(float)) return (float)Number(value);
        if (type == typeof(double)) return Number(value);
        if (type == typeof(int)) return checked((int)Whole(value));
        if (type == typeof(long)) return Whole(value);
        if (type.IsEnum)
        {
            var name = Text(value);
            // Compares with the declared names instead of parsing directly, because Enum.Parse
            // would also take numbers such as "1" and comma-separated lists.
            foreach (var n in Enum.GetNames(type))
                if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return Enum.Parse(type, n);
            throw new FormatException($"\"{name}\" is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(Rgba)) return ReadColour(value);
        if (type == typeof(Vector2))
        {
            var n = Numbers(value, 2);
            return new Vector2(n[0], n[1]);
        }
        if (type == typeof(Vector3))
        {
            var n = Numbers(value, 3);
            return new Vector3(n[0], n[1], n[2]);
        }
        // Arrays and lists of references are converted item by item, since each item needs the
        // node, the context or the asset store. Arrays and lists of other types go to the
        // serializer below.
        if (type.IsArray && type.GetElementType() is { } elementType && IsReference(elementType))
        {
            var items = Items(value);
            var array = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(Convert(items[i], elementType, node, ctx), i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && IsReference(type.GetGenericArguments()[0]))
        {
            var elementType2 = type.GetGenericArguments()[0];
            // The element type is known only at run time, so the list is built by reflection and
            // filled through the non-generic IList.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in Items(value)) list.Add(Convert(item, elementType2, node, ctx));
            return list;
        }
        try
        {
            return value.Deserialize(type, _json);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            // Serializer errors are rethrown as FormatException, so a caller needs to handle a
            // single kind of error for unreadable values.
            throw new FormatException($"cannot read a {type.Name}: {ex.Message}");
        }
    }

    /// <summary>Types whose values come from the layout's own tree or the asset store.</summary>
    private static bool IsReference(Type t) => t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t) || t == typeof(Sprite);

    private static string Path(JsonNode value) =>
        value is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new FormatException("expected a node path like \"Content/Buttons/Ok\"");

    private static string Text(JsonNode value) =>
        value is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new FormatException("expected a text");

    private static double Number(JsonNode value) =>
        value is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? d : throw new FormatException("expected a number");

    private static long Whole(JsonNode value)
    {
        var d = Number(value);
        // Tests the value and not its spelling: 3.0 passes as 3, while 3.5 is refused.
        if (d != Math.Floor(d)) throw new FormatException($"expected a whole number, not {d.ToString(CultureInfo.InvariantCulture)}");
        return (long)d;
    }

    private static JsonArray Items(JsonNode value) => value as JsonArray ?? throw new FormatException("expected an array");

    private static float[] Numbers(JsonNode value, int count)
    {
        var a = Items(value);
        if (a.Count != count) throw new FormatException($"expected {count} numbers");
        var r = new float[count];
        // A null item passes the compiler through the '!' but fails the pattern in Number, so it
        // ends as "expected a number".
        for (var i = 0; i < count; i++) r[i] = (float)Number(a[i]!);
        return r;
    }

    private static Rgba ReadColour(JsonNode value)
    {
        if (value is JsonValue v && v.TryGetValue<string>(out var hex)) return Rgba.FromHex(hex);
        var a = Items(value);
        if (a.Count is not (3 or 4)) throw new FormatException("a colour is \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)] in 0..1");
        // Three components give an opaque colour: [1, 0, 0] becomes red with alpha 1.
        return new Rgba((float)Number(a[0]!), (float)Number(a[1]!), (float)Number(a[2]!), a.Count == 4 ? (float)Number(a[3]!) : 1f);
    }

    private static UiLayoutNode Target(string path, UiLayoutNode node) =>
        ResolvePath(node, path) ?? throw new FormatException($"no node at path \"{path}\" from \"{node.Path}\"");

    private static SceneObject? ResolveObject(string path, UiLayoutNode node, Context ctx)
    {
        var target = Target(path, node);
        // Target has already thrown if the path leads nowhere, so null during checking means that
        // the reference is good.
        return ctx.Checking ? null : ctx.Objects![target];
    }

    private static Component? ResolveComponent(string path, Type type, UiLayoutNode node, Context ctx)
    {
        var target = Target(path, node);
        if (ctx.Checking)
        {
            // A UiRect reference passes for any existing node, without a declaration in the
            // layout.
            if (type == typeof(UiRect)) return null;
            // No instances exist yet, so the declared names are looked up in the registry. A base
            // type is enough: a UiInteractable member accepts a node that declares UiButton.
            // Unregistered names are passed over.
            foreach (var decl in target.Components)
                if (ctx.Registry.TryGet(decl.TypeName, out var entry) && type.IsAssignableFrom(entry.Type)) return null;
            throw new FormatException($"node \"{target.Path}\" has no {type.Name}");
        }
        // With several matching components on the object, the first in its list is taken.
        foreach (var c in ctx.Objects![target].Components)
            if (type.IsInstanceOfType(c)) return c;
        throw new FormatException($"node \"{target.Path}\" has no {type.Name}");
    }

    private static Sprite? LoadSprite(string address, UiLayoutNode node, Context ctx)
    {
        // An empty address means no sprite and is not reported as a failure.
        if (ctx.Checking || ctx.Runtime == null || address.Length == 0) return null;
        try
        {
            return ctx.Runtime.Assets.LoadNow<Sprite>(address);
        }
        catch (Exception ex)
        {
            // A missing picture must not stop the whole layout from being built, so the failure is
            // logged with its place and the member gets null.
            ctx.Runtime.Log.Warning($"layout '{ctx.Layout.Source}', at '{node.Path}': sprite '{address}' is not available ({ex.Message}); drawn without it");
            return null;
        }
    }
}
