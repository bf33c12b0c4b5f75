/*
 * Walks the UI tree and paints it through one SpriteBatch. Draw opens the batch and calls DrawNode
 * for each active canvas; DrawNode gathers opacity and button state, draws the node's own images,
 * outlines and texts, then recurses into its children with their placement and the accumulated
 * opacity. Shapes go through UiShapes, sprites through textures from TextureOf, and text through
 * UiTextLayout and FontStashSharp. The drawing helpers need the batch to be open, and colours pass
 * through Premultiply on their way to it. Dispose releases the textures and detaches them from
 * their sprites.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zorvik.Engine;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;

namespace Zorvik.Desktop.Ui;

/// <summary>
/// Draws the engine's UI over the 3D scene: every active canvas in sort order, depth first, with
/// rounded panels, soft shadows, button lips and states, fill bars, sprites and text (the Inter
/// font embedded in Myra, through FontStashSharp), opacity groups and the keyboard focus ring.
/// Call <see cref="Draw"/> after the scene; it sets its own render states.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private const string FontResource = "Myra.Resources.Inter-Regular.ttf";

    private static readonly Rgba _focusColor = Rgba.FromHex("#FFD54A");
    private static readonly Rgba _coinFace = Rgba.FromHex("#FFC83D");
    private static readonly Rgba _coinRim = Rgba.FromHex("#D9901A");

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly UiShapes _shapes;
    private readonly FontSystem _fonts;
    private readonly UiTextLayout _layout = new();
    /// <summary>
    /// Runs parallel to _spritesWithTextures: the texture at index i was made for the sprite at
    /// index i. Dispose relies on this, so add to both or neither.
    /// </summary>
    private readonly List<Texture2D> _spriteTextures = new();
    private readonly List<Sprite> _spritesWithTextures = new();
    private float _time;

    public UiRenderer(GraphicsDevice device)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
        _batch = new SpriteBatch(device);
        _shapes = new UiShapes(device);
        _fonts = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1f, KernelWidth = 0, KernelHeight = 0 });
        using var font = typeof(Myra.MyraEnvironment).Assembly.GetManifestResourceStream(FontResource)
            ?? throw new InvalidOperationException($"the UI font '{FontResource}' is missing from the Myra assembly");
        using var copy = new MemoryStream();
        font.CopyTo(copy);
        _fonts.AddFont(copy.ToArray());
    }

    /// <summary>Draws every active canvas of the runtime's UI for the runtime's screen size.</summary>
    public void Draw(GameRuntime runtime)
    {
        var ui = runtime.Ui;
        var width = runtime.Input.ScreenWidth;
        var height = runtime.Input.ScreenHeight;
        _time = (float)runtime.Clock.Time;
        // Deferred mode keeps the order of the calls and depth testing is off, so the order of the
        // tree walk alone decides what lies on top.
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        try
        {
            var canvases = ui.Canvases;
            for (var i = 0; i < canvases.Count; i++)
            {
                var canvas = canvases[i];
                if (!canvas.IsActiveAndEnabled) continue;
                DrawNode(canvas.Owner, UiGeometry.Root(canvas, width, height), 1f, ui);
            }
        }
        finally
        {
            _batch.End();
        }
    }

    /// <summary>
    /// Draws a rounded shape, a ring and a line of text off to the side in one batch, so a software
    /// graphics driver compiles the batch's program while the game still boots, not in the first
    /// frame. The first frame clears whatever this leaves in the back buffer.
    /// </summary>
    public void WarmUp()
    {
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        try
        {
            var white = Premultiply(Rgba.White, 0.5f);
            _shapes.Rounded(_batch, new RectangleF(0f, 0f, 64f, 32f), 12f, white);
            _shapes.Ring(_batch, new RectangleF(0f, 0f, 64f, 32f), 12f, 2f, white);
            DrawString(_fonts.GetFont(28), "0", Vector2.Zero, white, 0f);
        }
        finally
        {
            _batch.End();
        }
    }

    /// <summary>
    /// Draws one node and its subtree. The first pass over the components only collects opacity and
    /// the first enabled interactable, because both affect what is drawn and may come after an
    /// image or text in the list; the second pass draws in component order. The alpha passed on to
    /// children includes this node's groups: 0.5 inside 0.5 gives 0.25.
    /// </summary>
    private void DrawNode(SceneObject o, UiPlacement placement, float alpha, UiSystem ui)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        UiInteractable? interactable = null;
        var components = o.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (c.IsDestroyed) continue;
            if (c is OpacityGroup g) alpha *= g.EffectiveAlpha;
            else if (c is UiInteractable ui2 && ui2.Enabled) interactable ??= ui2;
        }
        if (alpha <= 0.004f) return;

        var state = interactable?.VisualState ?? UiButtonState.Normal;
        // Replaced before the screen rectangle is read and before the children are placed, so the
        // whole subtree shrinks together.
        if (state == UiButtonState.Pressed) placement = Pressed(placement);
        var screen = placement.Screen;
        var px = placement.PixelScale;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case UiImage image:
                    DrawImage(image, screen, px, alpha, interactable != null ? state : UiButtonState.Normal);
                    break;
                case UiOutline outline:
                    // The rectangle and the corner radius grow by the same distance, which keeps
                    // the gap even around the corners. A distance of 4 at scale 1.5 moves each
                    // edge out by 6 pixels.
                    var d = outline.Distance * px;
                    var r = new RectangleF(screen.X - d, screen.Y - d, screen.Width + 2f * d, screen.Height + 2f * d);
                    _shapes.Ring(_batch, r, outline.CornerRadius * px + d, MathF.Max(1f, outline.Width * px), Premultiply(outline.Color, alpha));
                    break;
                case UiText text:
                    DrawText(text, screen, px, alpha * (state == UiButtonState.Disabled && interactable != null ? 0.75f : 1f));
                    break;
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            DrawNode(child, UiGeometry.Child(placement, child), alpha, ui);
        }
        // Drawn after the children so that none of them covers the ring. Without an image to take
        // the corner radius from, it uses 12.
        if (interactable != null && ui.FocusVisible && ui.Focused == interactable && interactable.IsInteractableInHierarchy)
            DrawFocus(screen, px, alpha, o.GetComponent<UiImage>()?.CornerRadius ?? 12f);
    }

    /// <summary>A pressed button (and its label) shrinks a little about its centre.</summary>
    private static UiPlacement Pressed(in UiPlacement p)
    {
        const float f = 0.95f;
        var l = p.Layout;
        var centre = new System.Numerics.Vector2(l.X + l.Width * 0.5f, l.Y + l.Height * 0.5f);
        // A layout point p lands at p * K + Offset. Scaling K by f alone would pull the centre
        // towards the origin, so the offset makes up the difference. With centre 100, K 2 and
        // offset 10 the centre is at 210; pressed, K is 1.9 and the offset 20, which is again 210.
        var offset = centre * (1f - f) * p.K + p.Offset;
        return new UiPlacement(l, p.K * f, offset, p.CanvasScale);
    }

    private void DrawFocus(UiBounds screen, float px, float alpha, float radius)
    {
        // Swings between 0.5 and 1 about once a second, as a full sine turn at 6 radians per
        // second takes 1.05 s.
        var pulse = 0.75f + 0.25f * MathF.Sin(_time * 6f);
        var grow = 5f * px;
        var r = new RectangleF(screen.X - grow, screen.Y - grow, screen.Width + 2f * grow, screen.Height + 2f * grow);
        _shapes.Ring(_batch, r, radius * px + grow, MathF.Max(2f, 4f * px), Premultiply(_focusColor, alpha * pulse));
    }

    /// <summary>
    /// Paints from back to front: shadow, then either the sprite or the lip, face, gloss and
    /// outline. A disabled image loses 30% of its opacity on top of the grey tint.
    /// </summary>
    private void DrawImage(UiImage image, UiBounds screen, float px, float alpha, UiButtonState state)
    {
        var rect = new RectangleF(screen.X, screen.Y, screen.Width, screen.Height);
        var colour = Tint(image.Color, state);
        if (state == UiButtonState.Disabled) alpha *= 0.7f;
        var radius = image.CornerRadius * px;
        var lip = image.Lip * px;
        if (state == UiButtonState.Pressed) lip *= 0.4f;

        if (image.Shadow > 0f && colour.A > 0f)
        {
            var spread = image.Shadow * px;
            var down = new RectangleF(rect.X, rect.Y + spread * 0.35f + lip, rect.Width, rect.Height);
            _shapes.Shadow(_batch, down, radius, spread, Premultiply(new Rgba(0.12f, 0.06f, 0.02f, 0.32f), alpha * colour.A));
        }

        if (image.Sprite != null)
        {
            // White counts as no backing panel. The test uses the untinted colour, because the
            // disabled state turns white into grey and would make a panel appear. Fill, lip, gloss
            // and outline don't apply to sprites, hence the early return.
            if (colour.A > 0f && image.Color != Rgba.White) _shapes.Rounded(_batch, rect, radius, Premultiply(colour, alpha));
            DrawSprite(image, rect, alpha, state);
            return;
        }

        var face = rect;
        // A horizontal fill shortens from the right. A vertical one moves the top edge down to
        // stay on the bottom: height 100 at 0.3 starts 70 lower and is 30 high.
        if (image.FillMethod == UiFillMethod.Horizontal) face = face with { Width = rect.Width * image.FillAmount };
        else if (image.FillMethod == UiFillMethod.Vertical) face = face with { Y = rect.Y + rect.Height * (1f - image.FillAmount), Height = rect.Height * image.FillAmount };
        if (face.Width < 0.5f || face.Height < 0.5f) return;

        // The same shape, darker and lower, goes under the face, so only its bottom edge shows.
        if (lip > 0f)
            _shapes.Rounded(_batch, face with { Y = face.Y + lip }, radius, Premultiply(Darken(colour, 0.68f), alpha));
        _shapes.Rounded(_batch, face, radius, Premultiply(colour, alpha));
        if (lip > 0f && face.Height > 4f * px)
        {
            // A soft highlight on the upper half keeps big buttons from looking flat.
            var gloss = new RectangleF(face.X + radius * 0.35f, face.Y + 3f * px, face.Width - radius * 0.7f, face.Height * 0.38f);
            _shapes.Rounded(_batch, gloss, MathF.Max(0f, radius - 3f * px), Premultiply(new Rgba(1f, 1f, 1f, 0.16f), alpha * colour.A));
        }
        if (image.OutlineWidth > 0f && image.OutlineColor.A > 0f)
            _shapes.Ring(_batch, face, radius, MathF.Max(1f, image.OutlineWidth * px), Premultiply(image.OutlineColor, alpha));
    }

    private void DrawSprite(UiImage image, RectangleF rect, float alpha, UiButtonState state)
    {
        var sprite = image.Sprite!;
        var tex = TextureOf(sprite);
        var dest = rect;
        if (image.PreserveAspect)
        {
            // The smaller ratio makes the sprite fit both ways. A 50 x 50 sprite in a 200 x 100
            // box gets k = 2, becomes 100 x 100 and starts 50 in from the left.
            var k = MathF.Min(rect.Width / sprite.Width, rect.Height / sprite.Height);
            var w = sprite.Width * k;
            var h = sprite.Height * k;
            dest = new RectangleF(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
        }
        var tint = state == UiButtonState.Disabled ? Rgba.Lerp(image.SpriteTint, new Rgba(0.5f, 0.5f, 0.5f, image.SpriteTint.A), 0.5f) : image.SpriteTint;
        _batch.Draw(tex, new Vector2(dest.X, dest.Y), null, Premultiply(tint, alpha), 0f, Vector2.Zero,
            new Vector2(dest.Width / sprite.Width, dest.Height / sprite.Height), SpriteEffects.None, 0f);
    }

    /// <summary>
    /// Gives the sprite's texture, uploading it on first use. The texture is cached on the sprite
    /// itself, so it may have been disposed or made for another device; both are checked before
    /// reuse, and a new one replaces it.
    /// </summary>
    private Texture2D TextureOf(Sprite sprite)
    {
        if (sprite.GpuCache is Texture2D cached && !cached.IsDisposed && cached.GraphicsDevice == _device) return cached;
        var pixels = new Color[sprite.Pixels.Length];
        // The batch multiplies texel by tint, so the pixels must be premultiplied as well as the
        // tint.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = Premultiply(sprite.Pixels[i], 1f);
        var tex = new Texture2D(_device, sprite.Width, sprite.Height);
        tex.SetData(pixels);
        sprite.GpuCache = tex;
        _spriteTextures.Add(tex);
        _spritesWithTextures.Add(sprite);
        return tex;
    }

    private void DrawText(UiText label, UiBounds screen, float px, float alpha)
    {
        if (label.Text.Length == 0 || label.Color.A <= 0f) return;
        // The cap on padding leaves at least a tenth of the width for text, however narrow the
        // box.
        var pad = MathF.Min(label.Padding * px, screen.Width * 0.45f);
        if (pad > 0f) screen = new UiBounds(screen.X + pad, screen.Y, screen.Width - 2f * pad, screen.Height);
        var size = Math.Max(9, (int)MathF.Round(label.FontSize * px));
        var font = _fonts.GetFont(size);
        var lines = _layout.Lines(label, font, size, screen.Width);
        var lineHeight = font.LineHeight;
        var total = lineHeight * lines.Count;
        var y = label.VerticalAlign switch
        {
            UiTextVerticalAlign.Top => screen.Y,
            UiTextVerticalAlign.Bottom => screen.Y + screen.Height - total,
            _ => screen.Y + (screen.Height - total) * 0.5f,
        };
        var colour = Premultiply(label.Color, alpha);
        var shadow = Premultiply(new Rgba(0.1f, 0.05f, 0.02f, 0.55f * label.Color.A), alpha);
        var outline = Premultiply(label.OutlineColor, alpha);
        var outlineWidth = label.OutlineWidth > 0f && label.OutlineColor.A > 0f ? MathF.Max(1f, label.OutlineWidth * px) : 0f;
        // Sideways shift of the second copy that DrawString uses to fake bold: 1.8 pixels at size
        // 40, and at least 1.
        var bold = label.Bold ? MathF.Max(1f, size * 0.045f) : 0f;

        foreach (var line in lines)
        {
            var x = label.Align switch
            {
                UiTextAlign.Left => screen.X,
                UiTextAlign.Right => screen.X + screen.Width - line.Width,
                _ => screen.X + (screen.Width - line.Width) * 0.5f,
            };
            x = MathF.Round(x);
            // Rounded to whole pixels to keep glyphs sharp. y itself stays unrounded, so the error
            // doesn't build up from line to line.
            var ly = MathF.Round(y);
            foreach (var run in line.Runs)
            {
                if (run.Sprite >= 0)
                {
                    DrawInlineSprite(label, run.Sprite, x, ly, run.Width, lineHeight, alpha);
                }
                else
                {
                    var pos = new Vector2(x, ly);
                    if (label.Shadow) DrawString(font, run.Text, pos + new Vector2(0f, MathF.Max(1f, size * 0.07f)), shadow, bold);
                    if (outlineWidth > 0f)
                    {
                        // Eight copies around a circle, 45 degrees apart, form the outline; the
                        // text itself goes over them last.
                        for (var a = 0; a < 8; a++)
                        {
                            var angle = a * MathF.PI / 4f;
                            DrawString(font, run.Text, pos + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * outlineWidth, outline, bold);
                        }
                    }
                    DrawString(font, run.Text, pos, colour, bold);
                }
                x += run.Width;
            }
            y += lineHeight;
        }
    }

    private void DrawString(SpriteFontBase font, string text, Vector2 at, Color colour, float bold)
    {
        font.DrawText(_batch, text, at, colour);
        if (bold > 0f) font.DrawText(_batch, text, at + new Vector2(bold, 0f), colour);
    }

    /// <summary>An inline sprite sits on the line like a glyph; without one set, it is a coin.</summary>
    private void DrawInlineSprite(UiText label, int index, float x, float y, float width, float lineHeight, float alpha)
    {
        var side = width * 0.86f;
        var rect = new RectangleF(x + (width - side) * 0.5f, y + (lineHeight - side) * 0.5f, side, side);
        if (index < label.InlineSprites.Count)
        {
            var sprite = label.InlineSprites[index];
            var k = MathF.Min(side / sprite.Width, side / sprite.Height);
            _batch.Draw(TextureOf(sprite), new Vector2(rect.X, rect.Y), null, Premultiply(Rgba.White, alpha), 0f, Vector2.Zero, new Vector2(k, k), SpriteEffects.None, 0f);
            return;
        }
        // A radius of half the side turns the square into a disc. The rim disc sits 8% lower, so
        // it shows as an edge under the face.
        _shapes.Rounded(_batch, rect with { Y = rect.Y + side * 0.08f }, side * 0.5f, Premultiply(_coinRim, alpha));
        _shapes.Rounded(_batch, rect, side * 0.5f, Premultiply(_coinFace, alpha));
        var inner = new RectangleF(rect.X + side * 0.2f, rect.Y + side * 0.2f, side * 0.6f, side * 0.6f);
        _shapes.Ring(_batch, inner, side * 0.3f, MathF.Max(1f, side * 0.08f), Premultiply(_coinRim, alpha));
    }

    /// <summary>
    /// Each blend target takes the colour's own alpha, so a state changes the shade but not the
    /// opacity. Hover moves 12% towards white: 0.5 becomes 0.56.
    /// </summary>
    private static Rgba Tint(Rgba c, UiButtonState state) => state switch
    {
        UiButtonState.Hover => Rgba.Lerp(c, new Rgba(1f, 1f, 1f, c.A), 0.12f),
        UiButtonState.Pressed => Darken(c, 0.88f),
        UiButtonState.Disabled => Rgba.Lerp(c, new Rgba(0.62f, 0.6f, 0.58f, c.A), 0.65f),
        _ => c,
    };

    private static Rgba Darken(Rgba c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>SpriteBatch's alpha blending expects premultiplied colours.</summary>
    private static Color Premultiply(Rgba c, float alpha)
    {
        // Opaque red at alpha 0.5 becomes (0.5, 0, 0, 0.5). Clamping first keeps the colour
        // channels from exceeding the alpha.
        var a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new Color(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    public void Dispose()
    {
        // A sprite may since have been given another texture, which mustn't be cleared. Caches
        // that still point here are reset before the textures are disposed.
        for (var i = 0; i < _spritesWithTextures.Count; i++)
            if (ReferenceEquals(_spritesWithTextures[i].GpuCache, _spriteTextures[i])) _spritesWithTextures[i].GpuCache = null;
        foreach (var t in _spriteTextures) t.Dispose();
        _spriteTextures.Clear();
        _spritesWithTextures.Clear();
        _shapes.Dispose();
        _fonts.Dispose();
        _batch.Dispose();
    }
}
