namespace Zorvik.Skins;

/// <summary>
/// What the stored skin record means for the catalogue: the unlocked catalogue skins (matched in
/// any letter case; the default skin always counts), the skin to wear (the default when the stored
/// one is unknown or locked), and what was wrong with the record. Pure; reads nothing.
/// </summary>
public sealed class SkinOwnership
{
    private SkinOwnership(HashSet<string> unlocked, string worn, string storedWorn, List<string> problems)
    {
        Unlocked = unlocked;
        Worn = worn;
        WornChanged = !string.Equals(worn, storedWorn, StringComparison.Ordinal);
        Problems = problems;
    }

    /// <summary>Unlocked skins, spelt as in the catalogue.</summary>
    public IReadOnlySet<string> Unlocked { get; }

    /// <summary>The catalogue id to wear.</summary>
    public string Worn { get; }

    /// <summary>The stored worn id is not what must be worn (unknown, locked, or in another letter case).</summary>
    public bool WornChanged { get; }

    public IReadOnlyList<string> Problems { get; }

    public static SkinOwnership Read(IReadOnlyList<string> catalogue, IReadOnlyList<string> storedUnlocked, string storedWorn,
        string defaultSkin = PlayerSkinStorage.DEFAULT_SKIN)
    {
        var byId = new Dictionary<string, string>(StringComparer.InvariantCultureIgnoreCase);
        foreach (var id in catalogue) byId.TryAdd(id, id);
        var unlocked = new HashSet<string>(StringComparer.Ordinal);
        if (byId.TryGetValue(defaultSkin, out var canonicalDefault)) unlocked.Add(canonicalDefault);
        else canonicalDefault = defaultSkin;
        var problems = new List<string>();
        var seen = new HashSet<string>(StringComparer.InvariantCultureIgnoreCase);
        var empty = 0;
        foreach (var piece in storedUnlocked)
        {
            if (string.IsNullOrWhiteSpace(piece))
            {
                empty++;
                continue;
            }
            if (!seen.Add(piece))
            {
                problems.Add($"'{piece}' twice");
                continue;
            }
            if (byId.TryGetValue(piece, out var id)) unlocked.Add(id);
            else problems.Add($"unknown '{piece}'");
        }
        if (empty > 0) problems.Add(empty == 1 ? "an empty entry" : $"{empty} empty entries");

        string worn;
        if (byId.TryGetValue(storedWorn ?? "", out var wornId) && unlocked.Contains(wornId))
        {
            worn = wornId;
        }
        else
        {
            worn = canonicalDefault;
            problems.Add(wornId != null ? $"worn '{storedWorn}' is not unlocked" : $"worn '{storedWorn}' is no skin");
        }
        return new SkinOwnership(unlocked, worn, storedWorn ?? "", problems);
    }
}
