/*
 * Loads the shared sounds from one JSON file into two dictionaries, one of tone recipes and one of
 * layer lists. Load parses the file through JsonFields, hands each entry to the matching reader
 * and throws a RecipeException that names the entry when its shape is wrong. Both sections are
 * optional and then give an empty dictionary, and names are case-sensitive.
 */
using System.Text.Json;

namespace Zorvik.Procedural.Audio;

/// <summary>Named instruments and drum sounds that music tracks build on (instruments.json).</summary>
public sealed class InstrumentLibrary
{
    public InstrumentLibrary(IReadOnlyDictionary<string, ToneRecipe> instruments, IReadOnlyDictionary<string, IReadOnlyList<SoundLayer>> drums)
    {
        Instruments = instruments;
        Drums = drums;
    }

    public IReadOnlyDictionary<string, ToneRecipe> Instruments { get; }

    public IReadOnlyDictionary<string, IReadOnlyList<SoundLayer>> Drums { get; }

    public static InstrumentLibrary Load(string path)
    {
        using var doc = JsonFields.ParseFile(path);
        var file = $"'{path}'";
        var root = new JsonFields(doc.RootElement, file);
        var instruments = new Dictionary<string, ToneRecipe>(StringComparer.Ordinal);
        var drums = new Dictionary<string, IReadOnlyList<SoundLayer>>(StringComparer.Ordinal);
        if (root.Element("instruments") is { } inst)
        {
            if (inst.ValueKind != JsonValueKind.Object) throw new RecipeException($"{file}: 'instruments' must be an object");
            foreach (var p in inst.EnumerateObject())
            {
                var f = new JsonFields(p.Value, $"{file}, instrument '{p.Name}'");
                // The indexer lets a later entry of the same name replace an earlier one.
                instruments[p.Name] = ToneRecipeReader.Read(f);
                // Asked for only so that RejectUnknown accepts the field; the value is dropped.
                f.Element("comment");
                f.RejectUnknown();
            }
        }
        if (root.Element("drums") is { } kit)
        {
            if (kit.ValueKind != JsonValueKind.Object) throw new RecipeException($"{file}: 'drums' must be an object");
            foreach (var p in kit.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() == 0)
                    throw new RecipeException($"{file}, drum '{p.Name}': expected a non-empty list of layers");
                var layers = new List<SoundLayer>();
                var i = 0;
                foreach (var layer in p.Value.EnumerateArray())
                {
                    i++;
                    // The last argument depends on the drum's name and the one-based layer number,
                    // so renaming a drum or reordering its layers can change it.
                    layers.Add(SoundRecipeReader.ReadLayer(layer, $"{file}, drum '{p.Name}', layer {i}", Noise.Hash(p.Name, i)));
                }
                drums[p.Name] = layers;
            }
        }
        // Has to come after both sections were asked for, as asking is what makes their names
        // known.
        root.RejectUnknown();
        return new InstrumentLibrary(instruments, drums);
    }
}
