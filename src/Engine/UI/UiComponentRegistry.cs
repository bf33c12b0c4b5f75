/*
 * Keeps a table from type name to a Type and a factory. UiFieldBinder reads the Type to check a
 * layout's references before any component exists, while the factory makes an instance. The
 * constructor fills the table through the same Register that the game calls, and each registration
 * raises Version so that earlier lookups can be known as stale.
 */
using Zorvik.Engine.Scene;

namespace Zorvik.Engine.UI;

/// <summary>
/// The component types layouts may name, by type name. The engine's widgets are built in; the game
/// registers its dialogs and screens (<c>Register&lt;DoubleCoinsDialog&gt;("DoubleCoinsDialog")</c>).
/// </summary>
public sealed class UiComponentRegistry
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public UiComponentRegistry()
    {
        // Built-in names come from the class names, so renaming a class here changes the name that
        // layouts must use.
        Register<UiRect>(nameof(UiRect));
        Register<UiCanvas>(nameof(UiCanvas));
        Register<UiImage>(nameof(UiImage));
        Register<UiText>(nameof(UiText));
        Register<LocalizedText>(nameof(LocalizedText));
        Register<UiButton>(nameof(UiButton));
        Register<UiPointerArea>(nameof(UiPointerArea));
        Register<OpacityGroup>(nameof(OpacityGroup));
        Register<UiView>(nameof(UiView));
        Register<Popup>(nameof(Popup));
        Register<UiStack>(nameof(UiStack));
        Register<UiOutline>(nameof(UiOutline));
        Register<HidePopupOnClick>(nameof(HidePopupOnClick));
        Register<UiSlider>(nameof(UiSlider));
    }

    public readonly record struct Entry(Type Type, Func<Component> Create);

    /// <summary>Changes whenever a type is registered (layouts check their bindings again).</summary>
    public int Version { get; private set; }

    public IEnumerable<string> Names => _entries.Keys;

    public void Register<T>(string typeName) where T : Component, new() => Register(typeName, typeof(T), () => new T());

    /// <summary>
    /// The factory must return an instance of the given type, because checks rely on that type
    /// alone.
    /// </summary>
    public void Register(string typeName, Type type, Func<Component> create)
    {
        if (string.IsNullOrWhiteSpace(typeName)) throw new ArgumentException("a component type name is needed", nameof(typeName));
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"'{type.Name}' is not a scene component", nameof(type));
        // A name registered twice keeps the later entry, and Version rises then too.
        _entries[typeName] = new Entry(type, create);
        Version++;
    }

    public bool TryGet(string typeName, out Entry entry) => _entries.TryGetValue(typeName, out entry);
}
