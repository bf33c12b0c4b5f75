/*
 * Draws a small diagnostics panel from the FrameStats the caller passes in. Draw does nothing
 * until Toggle has made the overlay visible; then it creates its graphics objects once, lets
 * Refresh rebuild the text lines when they are due, and paints the panel, bars, budget line and
 * texts in one sprite batch. The bars are read afresh from the history in each draw, while the
 * texts come from cached strings. Dispose releases what was created.
 */
using System.Diagnostics;
using System.Globalization;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Zorvik.Desktop.Ui;

/// <summary>
/// The F3 overlay: a graph of recent frame times against the 60 Hz budget, frames per second,
/// the last frame's update and draw time and allocations, memory and garbage collections. Its
/// texts are rebuilt four times a second, so looking at the figures barely moves them.
/// </summary>
public sealed class StatsOverlay : IDisposable
{
    private const string FontResource = "Myra.Resources.Inter-Regular.ttf";
    private const float Budget = 1000f / 60f;
    /// <summary>
    /// Frame time that fills the graph's full height; longer frames are cut off there.
    /// </summary>
    private const float GraphMs = 50f;
    private const int GraphHeight = 90;

    private readonly GraphicsDevice _device;
    private SpriteBatch? _batch;
    private Texture2D? _white;
    private FontSystem? _fonts;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly string[] _lines = new string[4];
    private long _framesAtRefresh;
    /// <summary>
    /// Clock time, in seconds, when the texts are next due. Zero means they have never been built.
    /// </summary>
    private double _refreshAt;

    public StatsOverlay(GraphicsDevice device)
    {
        _device = device;
        Array.Fill(_lines, "");
    }

    public bool Visible { get; private set; }

    public void Toggle() => Visible = !Visible;

    public void Draw(FrameStats stats)
    {
        if (!Visible) return;
        EnsureCreated();
        Refresh(stats);
        var font = _fonts!.GetFont(15);
        var history = stats.History;
        var width = FrameStats.HistoryLength * 2 + 16;
        var lineHeight = 18;
        var height = GraphHeight + 16 + _lines.Length * lineHeight + 8;
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        try
        {
            Fill(new Rectangle(8, 8, width, height), new Color(0, 0, 0, 170));
            var baseline = 16 + GraphHeight;
            var start = stats.HistoryStart;
            for (var i = 0; i < history.Length; i++)
            {
                // The history is a ring read from HistoryStart: with the start at the last slot,
                // the second bar comes from slot 0.
                var ms = history[(start + i) % history.Length];
                // A 25 ms frame gives 25 / 50 * 90 = 45 pixels, and anything from 50 ms up gives
                // 90.
                var bar = (int)MathF.Round(MathF.Min(ms, GraphMs) / GraphMs * GraphHeight);
                var color = ms > Budget ? new Color(255, 90, 70) : new Color(110, 220, 120);
                Fill(new Rectangle(16 + 2 * i, baseline - bar, 2, bar), color);
            }
            var budgetY = baseline - (int)MathF.Round(Budget / GraphMs * GraphHeight);
            Fill(new Rectangle(16, budgetY, FrameStats.HistoryLength * 2, 1), new Color(255, 255, 255, 150));
            for (var i = 0; i < _lines.Length; i++)
                _batch.DrawString(font, _lines[i], new Vector2(16, baseline + 6 + i * lineHeight), Color.White);
        }
        finally
        {
            _batch.End();
        }
    }

    private void Refresh(FrameStats stats)
    {
        var now = _clock.Elapsed.TotalSeconds;
        if (now < _refreshAt) return;
        // _refreshAt - 0.25 is when the last refresh ran, so this is the true interval, not a
        // nominal quarter second. After a spell hidden, the interval covers that whole spell; the
        // very first refresh has no earlier count and shows 0.
        var elapsed = now - (_refreshAt - 0.25);
        var fps = _refreshAt == 0 ? 0 : (stats.Frames - _framesAtRefresh) / Math.Max(1e-3, elapsed);
        _framesAtRefresh = stats.Frames;
        _refreshAt = now + 0.25;
        var inv = CultureInfo.InvariantCulture;
        var info = GC.GetGCMemoryInfo();
        _lines[0] = string.Format(inv, "{0:0} FPS   frame {1:0.0} ms (update {2:0.0}, draw {3:0.0}; line: 16.7 ms)", fps, stats.LastFrameMs, stats.LastUpdateMs, stats.LastDrawMs);
        _lines[1] = string.Format(inv, "allocated in the last frame: {0:N0} B", stats.LastAllocatedBytes);
        // GetTotalMemory(false) reads the managed total without forcing a collection, while the
        // heap size is the one recorded at the latest collection.
        _lines[2] = string.Format(inv, "memory: managed {0:0.0} MB, heap {1:0.0} MB, process {2:0.0} MB",
            GC.GetTotalMemory(false) / 1048576.0, info.HeapSizeBytes / 1048576.0, Environment.WorkingSet / 1048576.0);
        _lines[3] = string.Format(inv, "collections: gen0 {0}, gen1 {1}, gen2 {2}", GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
    }

    private void Fill(Rectangle r, Color color)
    {
        if (r.Width > 0 && r.Height > 0) _batch!.Draw(_white!, r, color);
    }

    // Made on first use: a run that never presses F3 pays nothing for it.
    private void EnsureCreated()
    {
        if (_batch != null) return;
        _batch = new SpriteBatch(_device);
        _white = new Texture2D(_device, 1, 1);
        _white.SetData(new[] { Color.White });
        _fonts = new FontSystem();
        using var font = typeof(Myra.MyraEnvironment).Assembly.GetManifestResourceStream(FontResource)
            ?? throw new InvalidOperationException($"the UI font '{FontResource}' is missing from the Myra assembly");
        using var copy = new MemoryStream();
        font.CopyTo(copy);
        _fonts.AddFont(copy.ToArray());
    }

    public void Dispose()
    {
        // Each is null if the overlay was never shown. The device came from the caller and is left
        // alone.
        _batch?.Dispose();
        _white?.Dispose();
        _fonts?.Dispose();
    }
}
