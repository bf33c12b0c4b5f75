/*
 * Adds up a recipe's notes in one interleaved stereo buffer, sized beforehand for the last note to
 * end plus the effect tails, and runs the effects over the whole mix. The loop wrap or tail trim
 * comes next. The level is measured only after that, because wrapping a tail onto the start can
 * raise the peak.
 */
using Zorvik.Engine.Audio;

namespace Zorvik.Procedural.Audio;

/// <summary>Renders a <see cref="SoundRecipe"/> to a stereo clip.</summary>
public static class SoundRenderer
{
    /// <summary>Below this a tail counts as silence and is cut off.</summary>
    private const float TailFloor = 0.0005f;

    public static AudioClip Render(SoundRecipe recipe, int sampleRate) =>
        new(recipe.Name, RenderSamples(recipe, sampleRate), 2, sampleRate);

    public static float[] RenderSamples(SoundRecipe recipe, int sampleRate, bool normalize = true)
    {
        var ring = 0f;
        foreach (var layer in recipe.Layers)
            foreach (var note in layer.Notes)
                ring = MathF.Max(ring, note.Start + layer.Tone.Envelope.Length(note.Gate));
        var effectTail = 0f;
        // Room for the effects to die away: an echo delay of 0.12 adds 0.96 seconds, a reverb size
        // of 0.5 adds 1.7.
        if (recipe.Echo > 0) effectTail += recipe.EchoDelay * 8f;
        if (recipe.Reverb > 0) effectTail += 0.6f + 2.2f * recipe.ReverbSize;
        // A loop is rendered past its length so that there is a tail to wrap round.
        var seconds = recipe.Loop ? MathF.Max(recipe.Length, ring) + effectTail : ring + effectTail;
        if (!recipe.Loop && recipe.Length > 0) seconds = MathF.Min(seconds, recipe.Length);
        var frames = Math.Max(1, (int)Math.Ceiling(seconds * sampleRate));
        var stereo = new float[frames * 2];

        foreach (var layer in recipe.Layers)
        {
            var n = 0;
            // Each note steps the seed, so repeated notes in a layer do not start from the same
            // one.
            foreach (var note in layer.Notes)
                ToneRenderer.RenderNote(layer.Tone, note.Frequency, note.Gate, note.Velocity, stereo, (int)Math.Round(note.Start * sampleRate), sampleRate, layer.Seed + (uint)n++ * 7919u);
        }
        Effects.Echo(stereo, sampleRate, recipe.EchoDelay, recipe.EchoFeedback, recipe.Echo);
        Effects.Reverb(stereo, sampleRate, recipe.ReverbSize, recipe.Reverb, recipe.ReverbDamp);
        Effects.RemoveDc(stereo, sampleRate);

        if (recipe.Loop)
        {
            stereo = Effects.WrapLoop(stereo, Math.Max(1, (int)Math.Round(recipe.Length * sampleRate)));
        }
        else
        {
            stereo = Effects.TrimTail(stereo, TailFloor);
        }
        var peak = Effects.Peak(stereo);
        // A silent mix has peak 0 and is left alone, which avoids dividing by zero.
        if (normalize && peak > 0f) Effects.Scale(stereo, recipe.Peak / peak);
        // Fading a loop's edges would put a dip at its seam.
        if (!recipe.Loop) Effects.FadeEdges(stereo, sampleRate, 0.002f, 0.012f);
        return stereo;
    }
}
