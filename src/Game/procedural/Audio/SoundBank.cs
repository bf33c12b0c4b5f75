using System.Text.Json;
using Zorvik.Engine.Assets;
using Zorvik.Engine.Audio;
using Zorvik.Engine.Logging;

namespace Zorvik.Procedural.Audio;

/// <summary>
/// The game's sounds and music, synthesized from the recipes of an audio content folder
/// (sounds.json, instruments.json, music/*.json). Files are read at load; each clip is rendered on
/// its first request and then kept. A bad entry is logged and plays as silence; a missing or
/// damaged file is an error naming it. At start-up:
/// <code>
/// var bank = SoundBank.Load(Path.Combine(contentDirectory, "audio"), runtime.Log);
/// bank.RegisterAssets(runtime.Assets);   // clips by name, e.g. runtime.Assets.LoadNow&lt;AudioClip&gt;("coin")
/// bank.Prepare(SoundBank.Music);         // the long pieces render in the background meanwhile
/// </code>
/// </summary>
public sealed class SoundBank
{
    public const string SoundsFile = "sounds.json";
    public const string InstrumentsFile = "instruments.json";
    public const string MusicFolder = "music";
    public const int DefaultSampleRate = 44100;

    /// <summary>The round's music tracks; the round picks one of them at random.</summary>
    public static readonly IReadOnlyList<string> RoundMusic = new[] { "music_round_1", "music_round_2", "music_round_3" };

    public const string MenuMusic = "music_menu";

    /// <summary>Every sequenced piece the game plays: worth preparing early, as each takes a moment to render.</summary>
    public static readonly IReadOnlyList<string> Music = new[] { MenuMusic, "music_round_1", "music_round_2", "music_round_3", "lose_music" };

    private readonly Dictionary<string, Func<AudioClip>> _renderers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _cacheKeys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<AudioClip>> _preparing = new(StringComparer.Ordinal);
    private Task _lastPrepared = Task.CompletedTask;
    private readonly Log _log;
    private readonly int _sampleRate;
    private SoundCache? _cache;

    private SoundBank(Log log, int sampleRate)
    {
        _log = log;
        _sampleRate = sampleRate;
    }

    public IReadOnlyCollection<string> Names => _renderers.Keys;

    public int SampleRate => _sampleRate;

    /// <summary>How many clips have been rendered so far.</summary>
    public int RenderedCount => _clips.Count;

    public bool Contains(string name) => _renderers.ContainsKey(name);

    /// <summary>
    /// Reads the recipes of <paramref name="audioFolder"/>; nothing is rendered yet. With a
    /// <paramref name="cache"/>, clips rendered by an earlier run from the same recipes are taken
    /// from it, and clips rendered now are kept there for the next run.
    /// </summary>
    public static SoundBank Load(string audioFolder, Log log, SoundCache? cache = null)
    {
        var soundsPath = Path.Combine(audioFolder, SoundsFile);
        if (!File.Exists(soundsPath)) throw new RecipeException($"sound recipes '{soundsPath}' not found");
        using var doc = JsonFields.ParseFile(soundsPath);
        var file = $"'{soundsPath}'";
        var root = new JsonFields(doc.RootElement, file);
        var sampleRate = root.Int("sampleRate", DefaultSampleRate, AudioClip.MinSampleRate, AudioClip.MaxSampleRate);
        var clipsElement = root.Element("clips") ?? throw new RecipeException($"{file}: 'clips' is missing");
        root.Element("comment");
        root.RejectUnknown();
        if (clipsElement.ValueKind != JsonValueKind.Object) throw new RecipeException($"{file}: 'clips' must be an object of clip name to recipe");

        var bank = new SoundBank(log, sampleRate) { _cache = cache };
        foreach (var p in clipsElement.EnumerateObject())
        {
            var name = p.Name;
            try
            {
                var recipe = SoundRecipeReader.Read(name, p.Value, $"{file}, clip '{name}'");
                bank._renderers[name] = () => SoundRenderer.Render(recipe, sampleRate);
                bank._cacheKeys[name] = SoundCache.Key(sampleRate, name, p.Value.GetRawText());
            }
            catch (RecipeException ex)
            {
                bank.AddSilent(name, ex.Message);
            }
        }

        var musicFolder = Path.Combine(audioFolder, MusicFolder);
        var musicFiles = Directory.Exists(musicFolder) ? Directory.GetFiles(musicFolder, "*.json").Order(StringComparer.Ordinal).ToArray() : Array.Empty<string>();
        if (musicFiles.Length > 0)
        {
            var instrumentsPath = Path.Combine(audioFolder, InstrumentsFile);
            if (!File.Exists(instrumentsPath)) throw new RecipeException($"instruments '{instrumentsPath}' not found; the music in '{musicFolder}' needs it");
            var library = InstrumentLibrary.Load(instrumentsPath);
            var instrumentsText = cache != null ? File.ReadAllText(instrumentsPath) : "";
            foreach (var path in musicFiles)
            {
                using var musicDoc = JsonFields.ParseFile(path);
                var fallbackName = Path.GetFileNameWithoutExtension(path);
                try
                {
                    var track = MusicTrackReader.Read(musicDoc.RootElement, $"'{path}'", library);
                    if (bank._renderers.ContainsKey(track.Name)) throw new RecipeException($"'{path}': the clip name '{track.Name}' is already taken");
                    bank._renderers[track.Name] = () => Sequencer.Render(track, sampleRate);
                    if (cache != null) bank._cacheKeys[track.Name] = SoundCache.Key(sampleRate, track.Name, File.ReadAllText(path), instrumentsText);
                }
                catch (RecipeException ex)
                {
                    var name = musicDoc.RootElement.ValueKind == JsonValueKind.Object && musicDoc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                        ? n.GetString()!
                        : fallbackName;
                    if (!bank._renderers.ContainsKey(name)) bank.AddSilent(name, ex.Message);
                    else log.Error($"audio: {ex.Message}");
                }
            }
        }
        // Room for every clip: one that arrives in play (a track rendered in the background) adds no bucket.
        bank._clips.EnsureCapacity(bank._renderers.Count);
        return bank;
    }

    private void AddSilent(string name, string problem)
    {
        _log.Error($"audio: {problem}; '{name}' will be silent");
        _renderers[name] = () => new AudioClip(name, new short[Math.Max(2, _sampleRate / 20 * 2)], 2, _sampleRate);
    }

    /// <summary>
    /// The clip of that name, rendered now if this is its first request (or collected from
    /// <see cref="Prepare"/>, waiting for it if it is not finished yet).
    /// </summary>
    public AudioClip Clip(string name)
    {
        if (_clips.TryGetValue(name, out var clip)) return clip;
        // A clip rendered ahead needs no producer (a closure when the cache is in use).
        var produce = _preparing.Remove(name, out var prepared) ? null : Producer(name);
        try
        {
            clip = prepared != null ? prepared.GetAwaiter().GetResult() : produce!();
        }
        catch (Exception ex) when (ex is RecipeException or ArgumentException or OverflowException or IndexOutOfRangeException)
        {
            _log.Error($"audio: rendering '{name}' failed ({ex.Message}); it will be silent");
            clip = new AudioClip(name, new short[Math.Max(2, _sampleRate / 20 * 2)], 2, _sampleRate);
        }
        _clips[name] = clip;
        return clip;
    }

    /// <summary>Whether <see cref="Clip"/> would answer at once, without rendering or waiting.</summary>
    public bool IsReady(string name) =>
        _clips.ContainsKey(name) || (_preparing.TryGetValue(name, out var task) && task.IsCompleted);

    /// <summary>
    /// Starts rendering <paramref name="names"/> in the background, so long pieces such as the
    /// music are ready by the time they are asked for. Rendering touches nothing but its own
    /// recipe, so it is safe off the game thread; the result is taken over by <see cref="Clip"/>.
    /// </summary>
    public void Prepare(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            var produce = Producer(name);
            if (_clips.ContainsKey(name) || _preparing.ContainsKey(name)) continue;
            // One after another: a whole track needs tens of megabytes while it renders.
            var task = _lastPrepared.ContinueWith(_ => produce(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            _preparing[name] = task;
            _lastPrepared = task;
        }
    }

    /// <summary>Starts getting <paramref name="names"/> ready in the background, each on its own: for short clips, needed soon.</summary>
    public void PrepareSideBySide(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            var produce = Producer(name);
            if (_clips.ContainsKey(name) || _preparing.ContainsKey(name)) continue;
            _preparing[name] = Task.Run(produce);
        }
    }

    /// <summary>Takes the clip from the cache, or renders it and keeps it there; callable off the game thread.</summary>
    private Func<AudioClip> Producer(string name)
    {
        var render = Renderer(name);
        var cache = _cache;
        if (cache == null || !_cacheKeys.TryGetValue(name, out var key)) return render;
        return () =>
        {
            if (cache.TryLoad(name, key) is { } kept) return kept;
            var clip = render();
            cache.Store(key, clip);
            return clip;
        };
    }

    private Func<AudioClip> Renderer(string name) =>
        _renderers.TryGetValue(name, out var render)
            ? render
            : throw new KeyNotFoundException($"sound bank has no clip '{name}' (clips: {string.Join(", ", _renderers.Keys.Order(StringComparer.Ordinal))})");

    /// <summary>Registers every clip in <paramref name="assets"/> under its name; rendering still waits for the first load.</summary>
    public void RegisterAssets(AssetStore assets)
    {
        foreach (var name in _renderers.Keys)
        {
            var n = name;
            assets.Register(n, () => Clip(n));
        }
    }
}
