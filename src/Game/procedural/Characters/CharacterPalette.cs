/*
 * Turns colour references from a character recipe into Rgba values. The indexer starts Resolve at
 * depth 0, which follows names until it meets a hex value. Nothing is cached, so a later change to
 * the recipe's Colors shows in the next lookup.
 */
using Zorvik.Engine.Rendering;

namespace Zorvik.Procedural.Characters;

/// <summary>Resolves a recipe's colour references: "#RRGGBB", one of its named colours, or a role's default.</summary>
public sealed class CharacterPalette
{
    private static string? DefaultOf(string role) => role.ToLowerInvariant() switch
    {
        "skin" => "#E8B48C",
        "hair" => "#3B2A1E",
        "eyes" => "#2E2620",
        "eyewhite" => "#FFFFFF",
        "brows" => "hair",
        "mouth" => "#8A3B34",
        "shirt" => "#4A7BD0",
        "sleeves" => "shirt",
        "pants" => "#34495E",
        "socks" => "#F2F2F2",
        "shoes" => "#2C2C2C",
        "soles" => "#F4F4F4",
        "gloves" => "#333333",
        "belt" => "#3A2A1A",
        _ => null,
    };

    private readonly CharacterRecipe _recipe;

    public CharacterPalette(CharacterRecipe recipe)
    {
        _recipe = recipe;
    }

    public Rgba this[string reference] => Resolve(reference, 0);

    public bool Defines(string name) => _recipe.Colors.ContainsKey(name);

    private Rgba Resolve(string reference, int depth)
    {
        var r = reference.Trim();
        if (r.StartsWith('#'))
        {
            try
            {
                return Rgba.FromHex(r);
            }
            catch (FormatException ex)
            {
                throw new FormatException($"recipe '{_recipe.Id}': {ex.Message}", ex);
            }
        }
        // Eight name steps at most, so names that point at each other end in the exception below
        // instead of recursing for ever.
        if (depth < 8)
        {
            // The recipe's own entry wins at each step: "sleeves" falls back to "shirt", which
            // then finds the recipe's shirt before the default "#4A7BD0".
            if (_recipe.Colors.TryGetValue(r, out var own)) return Resolve(own, depth + 1);
            if (DefaultOf(r) is { } fallback) return Resolve(fallback, depth + 1);
        }
        throw new FormatException($"recipe '{_recipe.Id}': colour '{reference}' is neither #RRGGBB nor one of its colours");
    }
}
