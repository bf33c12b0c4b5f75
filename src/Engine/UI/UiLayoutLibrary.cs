/*
 * Keeps parsed layouts and style sheets in two dictionaries and builds scene objects from them.
 * The load methods fill both; styles are merged into nodes while a layout is parsed, so a style
 * must be loaded before the layouts that name it. Instantiate runs Check, then hands Build to a
 * Template as the callback that fills the new root. Build first creates the whole object tree with
 * its components and only then sets their fields. It leans on Check having rejected unknown types
 * and fields, and on the binding cached in each component declaration.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.UI;

/// <summary>
/// The layouts by name and the style sheets they draw on. Files are read once; a layout's bindings
/// are checked against the component registry before its first instance (and again after new
/// registrations), so a bad layout fails with a message naming its file and node.
/// </summary>
public sealed class UiLayoutLibrary
{
    private readonly Dictionary<string, UiLayout> _layouts = new(StringComparer.Ordinal);
    /// <summary>
    /// The source is stored beside each style so that AddStyles can tell a reload from the same
    /// source, which replaces the style, from a clash between two sources, which throws.
    /// </summary>
    private readonly Dictionary<string, (JsonObject Style, string Source)> _styles = new(StringComparer.Ordinal);
    private readonly Log _log;

    public UiLayoutLibrary(Log log)
    {
        _log = log;
    }

    public IEnumerable<string> Names => _layouts.Keys;

    public bool Contains(string name) => _layouts.ContainsKey(name);

    public UiLayout Get(string name) =>
        _layouts.TryGetValue(name, out var layout)
            ? layout
            : throw new KeyNotFoundException($"no UI layout named '{name}' (loaded: {(_layouts.Count == 0 ? "none" : string.Join(", ", _layouts.Keys.Order()))})");

    /// <summary>Reads every *.json of the folder: style sheets (an object with "styles") first, then layouts.</summary>
    public void LoadDirectory(string directory)
    {
        if (!Directory.Exists(directory)) throw new DirectoryNotFoundException($"UI layout folder '{directory}' does not exist");
        // Ordinal sorting fixes the load order whatever order the file system returns, so with two
        // clashing files the same one is reported each time.
        var files = Directory.GetFiles(directory, "*.json").Order(StringComparer.Ordinal).ToArray();
        // Everything is read and parsed before anything is stored, so an unreadable or malformed
        // file throws while both dictionaries are still unchanged.
        var parsed = new List<(string File, JsonObject Json)>();
        foreach (var file in files)
        {
            string text;
            try
            {
                text = File.ReadAllText(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new UiLayoutException(file, "", $"cannot be read: {ex.Message}", ex);
            }
            parsed.Add((file, UiLayoutParser.ReadObject(text, file)));
        }
        // Styles need their own pass because ParseLayout resolves style names at once: a layout in
        // "a.json" could not otherwise use a style from "z.json".
        foreach (var (file, json) in parsed)
            if (UiLayoutParser.IsStyleSheet(json)) AddStyles(json, file);
        var count = 0;
        foreach (var (file, json) in parsed)
        {
            if (UiLayoutParser.IsStyleSheet(json)) continue;
            // The file name is the fallback name: "menu.json" without a "name" becomes layout
            // "menu".
            Add(UiLayoutParser.ParseLayout(json, file, Path.GetFileNameWithoutExtension(file), _styles));
            count++;
        }
        // The trailing separator is trimmed because GetFileName returns an empty string for a path
        // such as "ui/".
        _log.Info($"UI: {count} layouts and {_styles.Count} styles loaded from {Path.GetFileName(Path.TrimEndingDirectorySeparator(directory))}");
    }

    /// <summary>Adds a style sheet given as JSON text.</summary>
    public void LoadStylesJson(string json, string source) => AddStyles(UiLayoutParser.ReadObject(json, source), source);

    /// <summary>Adds a layout given as JSON text (its "name", or <paramref name="source"/>, names it).</summary>
    public UiLayout LoadJson(string json, string source)
    {
        // The source doubles as the default name, so loading again with the same source and name
        // replaces the earlier layout instead of clashing.
        var layout = UiLayoutParser.ParseLayout(UiLayoutParser.ReadObject(json, source), source, source, _styles);
        Add(layout);
        return layout;
    }

    private void AddStyles(JsonObject sheet, string source)
    {
        foreach (var (name, style) in UiLayoutParser.ReadStyles(sheet, source))
        {
            if (_styles.TryGetValue(name, out var existing) && existing.Source != source)
                throw new UiLayoutException(source, "styles/" + name, $"style \"{name}\" is also defined in '{existing.Source}'");
            // Replacing a style does not touch layouts already parsed, since they hold merged
            // copies of its values.
            _styles[name] = (style, source);
        }
    }

    private void Add(UiLayout layout)
    {
        if (_layouts.TryGetValue(layout.Name, out var existing) && existing.Source != layout.Source)
            throw new UiLayoutException(layout.Source, "", $"layout name '{layout.Name}' is also used by '{existing.Source}'");
        _layouts[layout.Name] = layout;
    }

    /// <summary>Checks every type name and binding of the layout against the registry; throws naming the first problem.</summary>
    public void Check(UiLayout layout, UiComponentRegistry registry)
    {
        // Both the registry and its version must match; a layout checked against another registry
        // is checked again.
        if (layout.CheckedRegistry == registry && layout.CheckedAgainst == registry.Version) return;
        // No runtime and no objects exist at this stage, so the context carries null for both.
        var ctx = new UiFieldBinder.Context(layout, registry, null, null);
        CheckNode(layout, layout.Root, registry, ctx);
        // Marked only after the whole tree has passed, so a layout that failed is checked again on
        // the next call.
        layout.CheckedRegistry = registry;
        layout.CheckedAgainst = registry.Version;
    }

    private static void CheckNode(UiLayout layout, UiLayoutNode node, UiComponentRegistry registry, UiFieldBinder.Context ctx)
    {
        foreach (var decl in node.Components)
        {
            if (!registry.TryGet(decl.TypeName, out var entry))
                throw new UiLayoutException(layout.Source, node.Path, $"{decl.Where}: unknown component type '{decl.TypeName}' (the game registers its types with UiComponentRegistry.Register)");
            var members = decl.MembersOf(entry.Type);
            var i = 0;
            foreach (var (field, value) in decl.Fields)
            {
                // Members are in field order with an entry for comments too, so the index must
                // advance before a comment is skipped.
                var found = members[i++];
                if (field == "comment") continue;
                var member = found
                    ?? throw new UiLayoutException(layout.Source, node.Path, $"{decl.Where}: {entry.Type.Name} has no settable field or property '{field}'");
                try
                {
                    // The result is dropped; the conversion runs only so that a bad value throws
                    // here, before any object is made.
                    UiFieldBinder.Convert(value, UiFieldBinder.MemberType(member), node, ctx);
                }
                catch (Exception ex) when (ex is FormatException or OverflowException or ArgumentException)
                {
                    throw new UiLayoutException(layout.Source, node.Path, $"{decl.Where}.{field}: {ex.Message}", ex);
                }
            }
        }
        foreach (var child in node.Children) CheckNode(layout, child, registry, ctx);
    }

    /// <summary>
    /// Builds a fresh instance of <paramref name="layout"/> under <paramref name="parent"/> through a
    /// <see cref="Template"/>: every component is injected and created once the whole copy exists,
    /// with its layout fields already set. A popup's root starts hidden.
    /// </summary>
    public SceneObject Instantiate(UiLayout layout, Scene.Scene scene, SceneObject? parent, UiComponentRegistry registry, GameRuntime runtime)
    {
        // Must come first: Build uses registry entries and members without testing whether they
        // were found.
        Check(layout, registry);
        var template = new Template(layout.Name, root => Build(layout, root, registry, runtime));
        return template.Instantiate(scene, parent);
    }

    private static void Build(UiLayout layout, SceneObject root, UiComponentRegistry registry, GameRuntime runtime)
    {
        var objects = new Dictionary<UiLayoutNode, SceneObject>();
        var made = new List<(UiLayoutNode Node, UiComponentDeclaration Declaration, Component Component)>();
        // All nodes get their objects before any field is converted, so the context below holds
        // the complete node-to-object map, including nodes that come later in the tree.
        BuildNode(layout.Root, root, objects, made, registry);
        var ctx = new UiFieldBinder.Context(layout, registry, runtime, objects);
        foreach (var (node, decl, component) in made)
        {
            // Looked up by the component's runtime type. The declaration caches one binding, so it
            // is reused while that type stays the same.
            var binding = decl.BindingOf(component.GetType());
            for (var i = 0; i < binding.Names.Length; i++)
            {
                var field = binding.Names[i];
                if (field == "comment") continue;
                var member = binding.Members[i]!;
                // A literal is converted for the first instance and taken from the binding
                // afterwards. Values of other types are not kept by KeepIfLiteral and are
                // converted anew for each instance.
                if (!binding.TryGetKept(i, out var converted))
                {
                    var type = UiFieldBinder.MemberType(member);
                    try
                    {
                        converted = UiFieldBinder.Convert(binding.Values[i], type, node, ctx);
                    }
                    catch (Exception ex) when (ex is FormatException or OverflowException or ArgumentException)
                    {
                        throw new UiLayoutException(layout.Source, node.Path, $"{decl.Where}.{field}: {ex.Message}", ex);
                    }
                    binding.KeepIfLiteral(i, type, converted);
                }
                try
                {
                    UiFieldBinder.Set(member, component, converted);
                }
                catch (TargetInvocationException ex)
                {
                    // Reflection wraps an exception thrown by a property setter, so the useful
                    // message is the inner one.
                    throw new UiLayoutException(layout.Source, node.Path, $"{decl.Where}.{field}: {ex.InnerException?.Message ?? ex.Message}", ex);
                }
            }
        }
        // Done last, once the fields are set.
        if (layout.IsPopup) root.SetActive(false);
    }

    private static void BuildNode(UiLayoutNode node, SceneObject o, Dictionary<UiLayoutNode, SceneObject> objects,
        List<(UiLayoutNode, UiComponentDeclaration, Component)> made, UiComponentRegistry registry)
    {
        objects[node] = o;
        if (!node.Active) o.SetActive(false);
        node.Rect.ApplyTo(o.AddComponent<UiRect>());
        foreach (var decl in node.Components)
        {
            // The result can be ignored because Check has already found each type name.
            registry.TryGet(decl.TypeName, out var entry);
            var component = entry.Create();
            o.AddComponent(component);
            // Recorded parent before children and in declaration order, which is also the order in
            // which Build sets the fields.
            made.Add((node, decl, component));
        }
        foreach (var child in node.Children) BuildNode(child, o.CreateChild(child.Name), objects, made, registry);
    }
}
