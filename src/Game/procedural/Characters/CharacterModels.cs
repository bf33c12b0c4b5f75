using Zorvik.Engine.Assets;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;

namespace Zorvik.Procedural.Characters;

/// <summary>
/// Registers every character recipe (<c>skins/&lt;skinId&gt;.json</c> under the content folder) in the
/// asset store: the model's <see cref="Template"/> at the skin id and its icon <see cref="Sprite"/> at
/// "Icon_" + id. Recipes are read and built on first load, so a damaged recipe fails only its own
/// loads, with a message naming the file.
/// </summary>
public static class CharacterModels
{
    public const string SkinsFolder = "skins";

    /// <summary>
    /// Registers the recipes found in <paramref name="contentDirectory"/>/skins (the skins folder itself
    /// may be given too); returns the skin ids. A missing folder is an error: no figure could be shown.
    /// </summary>
    public static IReadOnlyList<string> RegisterAll(AssetStore store, string contentDirectory, Action<SceneObject>? decorateRoot, Log? log = null,
        IconCache? iconCache = null) =>
        RegisterWith(new CharacterModelFactory(decorateRoot), store, contentDirectory, log, iconCache);

    /// <summary>The same with a factory made beforehand (its animations take a while to build, so start-up makes it on a worker thread).</summary>
    public static IReadOnlyList<string> RegisterWith(CharacterModelFactory factory, AssetStore store, string contentDirectory, Log? log = null,
        IconCache? iconCache = null)
    {
        var folder = Path.Combine(contentDirectory, SkinsFolder);
        var givenSkins = Path.GetFileName(Path.TrimEndingDirectorySeparator(contentDirectory)) == SkinsFolder;
        if (!Directory.Exists(folder) && givenSkins) folder = contentDirectory;
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"character recipes folder '{folder}' is missing");
        var icons = new CharacterIconRenderer();
        var ids = new List<string>();
        foreach (var path in Directory.GetFiles(folder, "*.json").OrderBy(p => p, StringComparer.Ordinal))
        {
            var id = Path.GetFileNameWithoutExtension(path);
            var model = new Lazy<CharacterModel>(() =>
            {
                // The file name is the address; it wins over whatever id the file claims.
                var recipe = CharacterRecipe.Load(path);
                recipe.Id = id;
                return factory.BuildModel(recipe);
            });
            // The recipe is read and the body built off the game thread as soon as a figure asks for it.
            store.Register(id, () => factory.CreateTemplate(model.Value), () => _ = model.Value);
            // An icon is read from the cache (or drawn) off the game thread too: the skin screen asks
            // for all sixteen in one frame, and they are made side by side.
            var icon = new Lazy<Sprite>(() => Icon(icons, iconCache, path, id, model));
            store.Register(CharacterIconRenderer.IconPrefix + id, () => icon.Value, () => _ = icon.Value);
            ids.Add(id);
        }
        if (ids.Count == 0) log?.Warning($"no character recipes in '{folder}'");
        else log?.Info($"character models: {ids.Count} recipes registered");
        return ids;
    }

    /// <summary>An icon from the cache when an earlier run drew it from the same recipe, else drawn now and kept.</summary>
    private static Sprite Icon(CharacterIconRenderer icons, IconCache? cache, string recipePath, string id, Lazy<CharacterModel> model)
    {
        if (cache == null || icons.IsRendered(id)) return icons.Render(model.Value);
        var name = CharacterIconRenderer.IconPrefix + id;
        string key;
        try
        {
            key = IconCache.Key(File.ReadAllText(recipePath), icons.Size, icons.ViewFrom);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return icons.Render(model.Value);
        }
        if (cache.TryLoad(name, key) is { } kept) return icons.Remember(id, kept);
        var sprite = icons.Render(model.Value);
        cache.Store(key, sprite);
        return sprite;
    }
}
