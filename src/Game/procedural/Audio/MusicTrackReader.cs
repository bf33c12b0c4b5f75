/*
 * Compiles a JSON song into a MusicTrack with absolute times in seconds. Channels are read first,
 * then the patterns, whose lines are matched to channel names, and then the song, which picks
 * patterns in order. For each channel the chosen lines are joined into one token list, where the
 * index is the song step, and the tokens become drum hits or notes. Malformed input throws a
 * RecipeException that names the file and the place.
 */
using System.Globalization;
using System.Text.Json;

namespace Zorvik.Procedural.Audio;

/// <summary>
/// Reads a music track: channels (an instrument or a drum kit each), patterns of steps written as
/// note names ("C4", chords "C4+E4+G4", "-" holds the previous note, "." rests, "@70" sets the
/// velocity in percent, "|" marks bars for the reader) and the song's order of patterns.
/// </summary>
internal static class MusicTrackReader
{
    /// <summary>
    /// The document is disposed on return, so the element overload must build its results eagerly
    /// and keep no JsonElement.
    /// </summary>
    public static MusicTrack Read(string path, InstrumentLibrary library)
    {
        using var doc = JsonFields.ParseFile(path);
        return Read(doc.RootElement, $"'{path}'", library);
    }

    public static MusicTrack Read(JsonElement element, string file, InstrumentLibrary library)
    {
        var f = new JsonFields(element, file);
        var name = f.RequiredString("name");
        // Title and comment are asked for only to make them known to RejectUnknown; their values
        // are dropped.
        f.String("title");
        f.Element("comment");
        var key = f.String("key") ?? "";
        var tempo = f.Float("tempo", 120f, 30f, 300f);
        var stepsPerBeat = f.Int("stepsPerBeat", 4, 1, 8);
        var beatsPerBar = f.Int("beatsPerBar", 4, 1, 12);
        var swing = f.Float("swing", 0f, 0f, 0.5f);
        var loop = f.Bool("loop", true);
        var reverbSize = f.Float("reverbSize", 0.5f, 0f, 1f);
        var reverbDamp = f.Float("reverbDamp", 0.4f, 0f, 1f);
        var echoBeats = f.Float("echoBeats", 0.75f, 0.0625f, 4f);
        var echoFeedback = f.Float("echoFeedback", 0.35f, 0f, 0.9f);
        var loudness = f.Float("loudness", -16f, -40f, -6f);
        // This is a step letter of a kit, not the name of the drum sound behind it.
        var duckOn = f.String("duckOn") ?? "k";

        var channelsElement = f.Element("channels") ?? throw new RecipeException($"{file}: 'channels' is missing");
        var patternsElement = f.Element("patterns") ?? throw new RecipeException($"{file}: 'patterns' is missing");
        var songElement = f.Element("song") ?? throw new RecipeException($"{file}: 'song' is missing");
        f.RejectUnknown();
        if (channelsElement.ValueKind != JsonValueKind.Object) throw new RecipeException($"{file}: 'channels' must be an object");
        if (patternsElement.ValueKind != JsonValueKind.Object) throw new RecipeException($"{file}: 'patterns' must be an object");
        if (songElement.ValueKind != JsonValueKind.Array || songElement.GetArrayLength() == 0) throw new RecipeException($"{file}: 'song' must be a non-empty list of pattern names");

        var stepsPerBar = stepsPerBeat * beatsPerBar;
        // At tempo 120 with 4 steps per beat, a step lasts 60 / 120 / 4 = 0.125 seconds.
        var stepSeconds = 60.0 / tempo / stepsPerBeat;

        var channels = new List<ChannelSetup>();
        // Must run before the patterns are read, because ReadPattern knows its valid line names
        // only from this list.
        foreach (var p in channelsElement.EnumerateObject()) channels.Add(ReadChannel(p.Name, p.Value, $"{file}, channel '{p.Name}'", library));

        var patterns = new Dictionary<string, Pattern>(StringComparer.Ordinal);
        foreach (var p in patternsElement.EnumerateObject()) patterns[p.Name] = ReadPattern(p.Name, p.Value, $"{file}, pattern '{p.Name}'", channels, stepsPerBar);

        var song = new List<Pattern>();
        foreach (var s in songElement.EnumerateArray())
        {
            if (s.ValueKind != JsonValueKind.String || !patterns.TryGetValue(s.GetString()!, out var pattern))
                throw new RecipeException($"{file}: 'song' names {JsonFields.Kind(s)}, which is not a pattern (patterns: {string.Join(", ", patterns.Keys)})");
            song.Add(pattern);
        }
        var totalSteps = song.Sum(p => p.Steps);

        // Odd steps come late by the swing share of a step: with 0.125 s steps and swing 0.5, step
        // 3 starts at 0.375 + 0.0625 = 0.4375 s. Swing is at most 0.5, so a step still starts
        // before the next one. Parity counts from the start of the song, not of the bar.
        double StepTime(int step) => step * stepSeconds + (step % 2 == 1 ? swing * stepSeconds : 0.0);

        var result = new List<MusicChannel>();
        var duckTimes = new List<double>();
        foreach (var ch in channels)
        {
            // Joining the patterns before reading tokens lets a "-" at the start of one pattern
            // extend a note from the one before. A pattern without a line for this channel adds
            // rests, which keeps index and song step equal.
            var tokens = new List<string>(totalSteps);
            foreach (var pattern in song)
            {
                if (pattern.Lines.TryGetValue(ch.Name, out var line)) tokens.AddRange(line);
                else for (var i = 0; i < pattern.Steps; i++) tokens.Add(".");
            }
            var where = $"{file}, channel '{ch.Name}'";
            if (ch.Kit != null)
            {
                var hits = new List<DrumHit>();
                for (var i = 0; i < tokens.Count; i++)
                {
                    var token = tokens[i];
                    // A hold means nothing to a drum and is skipped like a rest.
                    if (token is "." or "-") continue;
                    var (body, velocity) = SplitVelocity(token, where);
                    foreach (var part in body.Split('+'))
                    {
                        if (!ch.Kit.TryGetValue(part, out var sound))
                            throw new RecipeException($"{where}: '{part}' at step {i + 1} is not in the kit (kit: {string.Join(", ", ch.Kit.Keys)})");
                        hits.Add(new DrumHit(StepTime(i), sound, velocity * ch.Level));
                        // Compares the letter as written in the step, so each kit channel using
                        // that letter adds its times.
                        if (part == duckOn) duckTimes.Add(StepTime(i));
                    }
                }
                result.Add(new MusicChannel(ch.Name, null, Array.Empty<MusicNote>(), hits) { Reverb = ch.Reverb, Echo = ch.Echo, Duck = ch.Duck });
            }
            else
            {
                var notes = new List<MusicNote>();
                for (var i = 0; i < tokens.Count; i++)
                {
                    var token = tokens[i];
                    // Holds were already counted by the note before them; one that follows a rest
                    // or opens the song has no note to extend and stays silent.
                    if (token is "." or "-") continue;
                    var held = 1;
                    while (i + held < tokens.Count && tokens[i + held] == "-") held++;
                    var (body, velocity) = SplitVelocity(token, where);
                    var start = StepTime(i);
                    // Measured between swung step times, then shortened by the legato share: "C4
                    // -" from step 0 at 0.125 s per step and 0.92 gives 0.25 * 0.92 = 0.23 s. A
                    // hold ends with the song and does not wrap into the loop.
                    var gate = (float)((StepTime(i + held) - start) * ch.Gate);
                    // The notes of a chord share start, gate and velocity.
                    foreach (var part in body.Split('+'))
                    {
                        if (!Pitch.TryParseNote(part, out var midi)) throw new RecipeException($"{where}: '{part}' at step {i + 1} is not a note");
                        notes.Add(new MusicNote(start, gate, Pitch.MidiToFrequency(midi), velocity));
                    }
                }
                result.Add(new MusicChannel(ch.Name, ch.Tone, notes, Array.Empty<DrumHit>()) { Reverb = ch.Reverb, Echo = ch.Echo, Duck = ch.Duck });
            }
        }

        // Keyed by sound name, as DrumHit carries that and not the letter. The lookup finds its
        // key because ReadChannel checked it, and letters sharing a sound write the same entry.
        var kit = new Dictionary<string, IReadOnlyList<SoundLayer>>(StringComparer.Ordinal);
        foreach (var ch in channels)
            if (ch.Kit != null)
                foreach (var sound in ch.Kit.Values) kit[sound] = library.Drums[sound];

        // Times were appended channel by channel, so they are in order only after this sort; equal
        // times stay as duplicates.
        duckTimes.Sort();
        // Length leaves swing out, and the bar division is exact because each pattern has whole
        // bars. An echo of 0.75 beats at tempo 120 becomes 0.375 s.
        return new MusicTrack(name, result, kit)
        {
            Key = key,
            Tempo = tempo,
            Length = totalSteps * stepSeconds,
            Bars = totalSteps / stepsPerBar,
            Loop = loop,
            ReverbSize = reverbSize,
            ReverbDamp = reverbDamp,
            EchoDelay = (float)(echoBeats * 60.0 / tempo),
            EchoFeedback = echoFeedback,
            DuckTimes = duckTimes,
            LoudnessDb = loudness,
        };
    }

    /// <summary>
    /// The suffix covers the whole step: "C4+E4@70" gives the body "C4+E4" and 0.7 for both notes.
    /// </summary>
    private static (string Body, float Velocity) SplitVelocity(string token, string where)
    {
        var at = token.IndexOf('@');
        if (at < 0) return (token, 1f);
        // NumberStyles.None admits digits only, so signs, blanks and decimals fail; 0 to 200
        // percent passes.
        if (!int.TryParse(token.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var percent) || percent > 200)
            throw new RecipeException($"{where}: '{token}' has a bad velocity; write it as a percentage like \"C4@70\"");
        return (token[..at], percent / 100f);
    }

    /// <summary>
    /// Exactly one of Tone and Kit is set, and Read chooses between notes and hits by testing Kit
    /// for null. Kit maps a step letter to a drum sound's name.
    /// </summary>
    private sealed record ChannelSetup(string Name, ToneRecipe? Tone, IReadOnlyDictionary<string, string>? Kit, float Reverb, float Echo, float Duck, float Gate)
    {
        /// <summary>Loudness of a kit's hits (an instrument's is its tone's gain).</summary>
        public float Level { get; init; } = 1f;
    }

    /// <summary>
    /// Lines has entries only for channels the pattern mentions, each exactly Steps tokens long.
    /// </summary>
    private sealed record Pattern(string Name, int Steps, IReadOnlyDictionary<string, string[]> Lines);

    private static ChannelSetup ReadChannel(string name, JsonElement element, string where, InstrumentLibrary library)
    {
        var f = new JsonFields(element, where);
        var instrument = f.String("instrument");
        var kitElement = f.Element("kit");
        var reverb = f.Float("reverb", 0f, 0f, 2f);
        var echo = f.Float("echo", 0f, 0f, 2f);
        var duck = f.Float("duck", 0f, 0f, 1f);
        var gate = f.Float("legato", 0.92f, 0.05f, 1f);
        f.Element("comment");
        if (kitElement is { } kitJson)
        {
            if (instrument != null) throw new RecipeException($"{where}: a channel has either an 'instrument' or a 'kit', not both");
            if (kitJson.ValueKind != JsonValueKind.Object) throw new RecipeException($"{where}: 'kit' must map step letters to drum sounds");
            var kit = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in kitJson.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String || !library.Drums.ContainsKey(p.Value.GetString()!))
                    throw new RecipeException($"{where}: kit letter '{p.Name}' names {JsonFields.Kind(p.Value)}, which is not a drum sound (drums: {string.Join(", ", library.Drums.Keys)})");
                kit[p.Name] = p.Value.GetString()!;
            }
            // Read only in the kit branch and before RejectUnknown, which would otherwise refuse
            // the field.
            var level = f.Float("gain", 1f, 0f, 4f);
            f.RejectUnknown();
            return new ChannelSetup(name, null, kit, reverb, echo, duck, gate) { Level = level };
        }
        if (instrument == null) throw new RecipeException($"{where}: 'instrument' is missing");
        if (!library.Instruments.TryGetValue(instrument, out var basis))
            throw new RecipeException($"{where}: instrument '{instrument}' is not defined (instruments: {string.Join(", ", library.Instruments.Keys)})");
        // Shares this channel's JsonFields, so the tone fields it asks for count as known in the
        // check below. The library's instrument is passed as the basis.
        var tone = ToneRecipeReader.Read(f, basis);
        f.RejectUnknown();
        return new ChannelSetup(name, tone, null, reverb, echo, duck, gate);
    }

    private static Pattern ReadPattern(string name, JsonElement element, string where, List<ChannelSetup> channels, int stepsPerBar)
    {
        var f = new JsonFields(element, where);
        var bars = f.Int("bars", 1, 1, 256);
        f.Element("comment");
        var steps = bars * stepsPerBar;
        var lines = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var ch in channels)
        {
            // Asking by channel name means a line for an undeclared channel is refused by
            // RejectUnknown at the end.
            var e = f.Element(ch.Name);
            if (e == null) continue;
            string text;
            if (e.Value.ValueKind == JsonValueKind.String) text = e.Value.GetString()!;
            else if (e.Value.ValueKind == JsonValueKind.Array && e.Value.EnumerateArray().All(x => x.ValueKind == JsonValueKind.String))
                text = string.Join(' ', e.Value.EnumerateArray().Select(x => x.GetString()));
            else throw new RecipeException($"{where}: channel '{ch.Name}' must be a text of steps or a list of such texts");
            // Splits on any white space. A bar mark is dropped only when it stands alone; attached
            // to a note it stays part of the token.
            var tokens = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Where(t => t != "|").ToArray();
            // With 16 steps per bar and 2 bars, 8 tokens repeat four times while 12 are refused.
            // The empty test comes first, as the remainder would divide by zero.
            if (tokens.Length == 0 || steps % tokens.Length != 0)
                throw new RecipeException($"{where}: channel '{ch.Name}' has {tokens.Length} steps; the pattern has {steps} ({bars} bars of {stepsPerBar}), and a shorter line must divide it");
            var full = new string[steps];
            for (var i = 0; i < steps; i++) full[i] = tokens[i % tokens.Length];
            lines[ch.Name] = full;
        }
        f.RejectUnknown();
        return new Pattern(name, steps, lines);
    }
}
