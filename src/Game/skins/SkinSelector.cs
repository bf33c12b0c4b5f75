using R3;
using Zorvik.Engine.Scene;

namespace Zorvik.Skins;

/// <summary>The grid of skins: gives its items, in hierarchy order, the catalogue's ids in catalogue order.</summary>
public sealed class SkinSelector : Component
{
    private readonly List<SkinSelectorItem> _items = new();

    public IReadOnlyList<SkinSelectorItem> Items => _items;

    public void Init(SkinProvider skinProvider)
    {
        _items.Clear();
        Owner.GetComponentsInChildren(_items, includeInactive: true);
        // Extra items keep an empty id; extra ids get no item.
        skinProvider.GetSkins().Subscribe(this, static (skins, self) =>
        {
            var n = Math.Min(skins.Length, self._items.Count);
            for (var i = 0; i < n; i++) self._items[i].skinId.Value = skins[i];
        }).AddTo(this);
    }
}
