using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;
using Zorvik.Engine.Rendering;

namespace Zorvik.Engine.UI;

/// <summary>A parsed layout: a tree of nodes to build scene objects from.</summary>
public sealed class UiLayout
{
    internal UiLayout(string name, string source, UiLayoutNode root)
    {
        Name = name;
        Source = source;
        Root = root;
    }

    public string Name { get; }

    /// <summary>The file (or label) it was read from, for messages.</summary>
    public string Source { get; }

    public UiLayoutNode Root { get; }

    public bool IsPopup => Root.Components.Exists(c => c.TypeName == nameof(Popup));

    public bool HasOwnCanvas => Root.Components.Exists(c => c.TypeName == nameof(UiCanvas));

    /// <summary>The registry version the bindings were last checked against.</summary>
    internal int CheckedAgainst { get; set; } = -1;

    internal UiComponentRegistry? CheckedRegistry { get; set; }
}

public sealed class UiLayoutNode
{
    internal UiLayoutNode(string name, string path, UiLayoutNode? parent)
    {
        Name = name;
        Path = path;
        Parent = parent;
    }

    public string Name { get; }

    /// <summary>Slash-separated path from the layout's root, for messages.</summary>
    public string Path { get; }

    public UiLayoutNode? Parent { get; }

    public bool Active { get; internal set; } = true;

    internal UiRectValues Rect { get; set; } = UiRectValues.Fill;

    internal List<UiComponentDeclaration> Components { get; } = new();

    public List<UiLayoutNode> Children { get; } = new();

    public UiLayoutNode? Child(string name) => Children.Find(c => c.Name == name);
}

/// <summary>One component of a node: its type name and the fields it sets.</summary>
internal sealed class UiComponentDeclaration
{
    public UiComponentDeclaration(string typeName, JsonObject fields, string where)
    {
        TypeName = typeName;
        Fields = fields;
        Where = where;
    }

    public string TypeName { get; }

    public JsonObject Fields { get; }

    /// <summary>Where in the node it was written ("image", "components[2]"), for messages.</summary>
    public string Where { get; }

    // Found once per type: a search by reflection makes new arrays every time, and a popup is
    // built from its layout each time it is shown.
    private Binding? _binding;

    /// <summary>The member each field names on <paramref name="type"/>, in the fields' order (null for a comment or a name it lacks).</summary>
    public MemberInfo?[] MembersOf(Type type) => BindingOf(type).Members;

    /// <summary>The fields as they bind to <paramref name="type"/>: names, members and the literal values converted so far.</summary>
    public Binding BindingOf(Type type)
    {
        var binding = _binding;
        if (binding != null && binding.Type == type) return binding;
        binding = new Binding(type, Fields);
        _binding = binding;
        return binding;
    }

    internal sealed class Binding
    {
        private readonly object?[] _kept;
        private readonly bool[] _isKept;

        public Binding(Type type, JsonObject fields)
        {
            Type = type;
            Names = new string[fields.Count];
            Values = new JsonNode?[fields.Count];
            Members = new MemberInfo?[fields.Count];
            _kept = new object?[fields.Count];
            _isKept = new bool[fields.Count];
            var i = 0;
            foreach (var (field, value) in fields)
            {
                Names[i] = field;
                Values[i] = value;
                Members[i] = field == "comment" ? null : UiFieldBinder.FindMember(type, field);
                i++;
            }
        }

        public Type Type { get; }

        public string[] Names { get; }

        public JsonNode?[] Values { get; }

        public MemberInfo?[] Members { get; }

        /// <summary>The value field <paramref name="index"/> converted to, when it is a literal converted before.</summary>
        public bool TryGetKept(int index, out object? value)
        {
            value = _kept[index];
            return _isKept[index];
        }

        // Texts, numbers, colours and the like come out the same every time and are immutable
        // (value types are copied as they are set), so every copy of the layout can share one.
        public void KeepIfLiteral(int index, Type memberType, object? value)
        {
            var type = Nullable.GetUnderlyingType(memberType) ?? memberType;
            if (type != typeof(string) && type != typeof(bool) && type != typeof(float) && type != typeof(double) && type != typeof(int)
                && type != typeof(long) && !type.IsEnum && type != typeof(Rgba) && type != typeof(Vector2) && type != typeof(Vector3))
                return;
            _kept[index] = value;
            _isKept[index] = true;
        }
    }
}

internal readonly record struct UiRectValues(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size, float Scale)
{
    public static readonly UiRectValues Fill = new(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, 1f);

    public void ApplyTo(UiRect rect)
    {
        rect.AnchorMin = AnchorMin;
        rect.AnchorMax = AnchorMax;
        rect.Pivot = Pivot;
        rect.Position = Position;
        rect.Size = Size;
        rect.Scale = Scale;
    }
}
