using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;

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
    private MemberCache? _members;

    /// <summary>The member each field names on <paramref name="type"/>, in the fields' order (null for a comment or a name it lacks).</summary>
    public MemberInfo?[] MembersOf(Type type)
    {
        var cache = _members;
        if (cache != null && cache.Type == type) return cache.Members;
        var members = new MemberInfo?[Fields.Count];
        var i = 0;
        foreach (var (field, _) in Fields) members[i++] = field == "comment" ? null : UiFieldBinder.FindMember(type, field);
        _members = new MemberCache(type, members);
        return members;
    }

    private sealed record MemberCache(Type Type, MemberInfo?[] Members);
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
