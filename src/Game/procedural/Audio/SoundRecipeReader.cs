/*
 * Turns the JSON object of one clip into a checked SoundRecipe. Read builds the layers first,
 * handing each to ReadLayer with its own default seed, then takes the mix settings. ReadLayer lets
 * ToneRecipeReader pull the tone fields from the same JsonFields it reads the notes from, so a
 * single RejectUnknown at the end covers both groups. The checks made here throw a RecipeException
 * with the clip or layer position in front.
 */
using System.Text.Json;

namespace Zorvik.Procedural.Audio;

/// <summary>Reads sound recipes from their JSON form (one object per clip with a list of layers).</summary>
internal static class SoundRecipeReader
{
    public static SoundRecipe Read(string name, JsonElement element, string where)
    {
        var f = new JsonFields(element, where);
        var layersElement = f.Element("layers") ?? throw new RecipeException($"{where}: 'layers' is missing");
        if (layersElement.ValueKind != JsonValueKind.Array || layersElement.GetArrayLength() == 0)
            throw new RecipeException($"{where}: 'layers' must be a non-empty list");
        var layers = new List<SoundLayer>();
        var index = 0;
        foreach (var layer in layersElement.EnumerateArray())
        {
            index++;
            // The default seed comes from the clip name and the layer's place in the list, so
            // moving a layer can change its noise unless it sets 'seed' itself.
            layers.Add(ReadLayer(layer, $"{where}, layer {index}", Noise.Hash(name, index)));
        }
        var recipe = new SoundRecipe(name, layers)
        {
            Peak = f.Float("peak", 0.8f, 0.05f, 0.98f),
            Echo = f.Float("echo", 0f, 0f, 1f),
            EchoDelay = f.Float("echoDelay", 0.12f, 0.01f, 2f),
            EchoFeedback = f.Float("echoFeedback", 0.3f, 0f, 0.9f),
            Reverb = f.Float("reverb", 0f, 0f, 2f),
            ReverbSize = f.Float("reverbSize", 0.5f, 0f, 1f),
            ReverbDamp = f.Float("reverbDamp", 0.4f, 0f, 1f),
            Loop = f.Bool("loop", false),
            Length = f.Float("length", 0f, 0f, 120f),
        };
        f.Element("comment");
        f.RejectUnknown();
        // Length 0 leaves a one-shot uncut, but a loop is wrapped at Length and so cannot do
        // without it.
        if (recipe.Loop && recipe.Length <= 0) throw new RecipeException($"{where}: a looping sound needs its 'length' in seconds");
        return recipe;
    }

    /// <summary>
    /// A layer plays "note" once at "start" for "length" seconds, or plays "notes" (names separated
    /// by spaces, "." for a pause) one every "step" seconds. "to" glides the pitch to another note.
    /// </summary>
    public static SoundLayer ReadLayer(JsonElement element, string where, uint seed)
    {
        var f = new JsonFields(element, where);
        var tone = ToneRecipeReader.Read(f);
        var start = f.Float("start", 0f, 0f, 60f);
        var gate = f.Float("length", 0.1f, 0f, 60f);
        var velocity = f.Float("velocity", 1f, 0f, 4f);
        var frequency = f.Frequency("note") ?? f.Frequency("freq");
        var to = f.Frequency("to");
        var notesText = f.String("notes");
        var step = f.Float("step", 0.1f, 0.005f, 10f);
        // The mask clears the top bit so that the default stays non-negative as an int: 0x80000005
        // becomes 5.
        var layerSeed = (uint)f.Int("seed", (int)(seed & 0x7FFFFFFF), 1);
        f.Element("comment");
        f.RejectUnknown();

        var notes = new List<ToneNote>();
        if (notesText != null)
        {
            if (frequency != null) throw new RecipeException($"{where}: give either 'note' or 'notes', not both");
            var t = start;
            foreach (var token in notesText.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (token != ".")
                {
                    if (!Pitch.TryParseFrequency(token, out var hz)) throw new RecipeException($"{where}: '{token}' in 'notes' is not a note");
                    notes.Add(new ToneNote(t, gate, hz, velocity));
                }
                // A pause moves the time on too: with start 0 and step 0.1, a note, a pause and a
                // note play at 0 and 0.2. The gate does not depend on the step, so a longer gate
                // makes notes overlap.
                t += step;
            }
            if (notes.Count == 0) throw new RecipeException($"{where}: 'notes' holds no note");
        }
        else
        {
            // Plain noise is rendered without a pitch, so 440 merely fills the field below.
            // Crackle does need one, because its click rate follows the frequency.
            var needsPitch = tone.Wave is not (Waveform.Noise);
            if (frequency == null && needsPitch) throw new RecipeException($"{where}: 'note' (or 'freq') is missing");
            notes.Add(new ToneNote(start, gate, frequency ?? 440.0, velocity));
        }
        if (to != null)
        {
            if (notes.Count != 1) throw new RecipeException($"{where}: 'to' glides a single note; it cannot be used with 'notes'");
            // Twelve semitones per doubling: 440 to 880 gives 12, 440 to 220 gives -12. This
            // replaces any 'slide', and the glide lasts for the gate unless 'glide' is given.
            var slide = (float)(12.0 * Math.Log2(to.Value / notes[0].Frequency));
            tone = tone with { SlideSemitones = slide, GlideTime = f.Has("glide") ? tone.GlideTime : Math.Max(0.001f, gate) };
        }
        return new SoundLayer(tone, notes, layerSeed);
    }
}
