using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using Raylib_cs;
using EngineColor = BoardRally.Engine.Rendering.Color;
using Image = BoardRally.Engine.Ui.Image;
using Rect = BoardRally.Engine.Ui.Rect;
using Text = BoardRally.Engine.Ui.Text;

namespace BoardRally.Desktop;

/// <summary>
/// Draws every active canvas in 2D over the world, in the engine's painter's order (<see cref="UiDrawList"/>):
/// images (plain or rounded colour, sprites simple, nine-sliced or filled, outlines), text laid out by the
/// engine with its inline tags and pictures, masks as scissor rectangles, and open drop-down lists on top
/// because they are canvases of a high order. The engine's y goes up; Raylib's goes down.
///
/// Entry points: <c>var ui = new UiRenderer(fonts, textures)</c> once the window is open and
/// <c>Fonts.Load(log)</c> has run; <c>ui.Draw(world)</c> each frame after the world is drawn, inside
/// BeginDrawing/EndDrawing. <c>textures</c> is optional: pass the world renderer's <see cref="TextureCache"/>
/// to share uploads (then that cache's EndFrame is its owner's business); without it the renderer keeps its own.
/// Draw also publishes the fonts as the world's <see cref="ITextMeasurer"/>; a host that publishes them before
/// the first frame (world.SetService&lt;ITextMeasurer&gt;(fonts)) gets real metrics from the very first layout.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private const int ROUND_SEGMENTS = 12;

    private readonly Fonts fonts;
    private readonly TextureCache textures;
    private readonly bool ownsTextures;
    private readonly List<UiDrawItem> items = new();
    private int screenHeight;

    public UiRenderer(Fonts fonts, TextureCache? textures = null)
    {
        this.fonts = fonts;
        ownsTextures = textures is null;
        this.textures = textures ?? new TextureCache();
    }

    /// <summary>Graphics drawn in the last frame (for tests and diagnostics).</summary>
    public int DrawnCount { get; private set; }

    public void Draw(World world)
    {
        Prepare(world);
        Render();
    }

    /// <summary>Lays the interface out and finds whether anything in it differs from the last frame.</summary>
    public void Prepare(World world)
    {
        worldNow = world;
        if (!ReferenceEquals(world.GetService<ITextMeasurer>(), fonts)) world.SetService<ITextMeasurer>(fonts);
        UiDrawList.Build(world, items);
        screenHeight = world.Screen.height;
        screenWidth = world.Screen.width;
        (seen, seenBefore) = (seenBefore, seen);
        seen.Clear();
        bounds.Clear();
        foreach (var item in items)
        {
            seen.Add(Look(item));
            bounds.Add(Bounds(item));
        }
        PictureChanged = !System.Runtime.InteropServices.CollectionsMarshal.AsSpan(seen).SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(seenBefore));
    }

    /// <summary>Adds where the interface differs from the last frame drawn: each changed graphic's place, then and now.</summary>
    public void AddDamage(ScreenDamage damage)
    {
        if (damage.Whole) return;
        for (int i = 0; i < Math.Max(seen.Count, drawn.Count); i++)
        {
            if (i < seen.Count && i < drawn.Count && seen[i] == drawn[i]) continue;
            if (i < seen.Count) damage.Add(bounds[i]);
            if (i < drawn.Count) damage.Add(drawnBounds[i]);
        }
    }

    /// <summary>The window pixels a graphic may touch (counted from the bottom left), a little generously.</summary>
    private PixelRect Bounds(UiDrawItem item)
    {
        const float MARGIN = 3f;
        Rect r;
        switch (item.graphic)
        {
            case Image img:
                r = img.DrawRect(item.screenRect);
                var rt = img.rectTransform;
                float rot = rt.ScreenRotationDegrees;
                if (rot != 0f)
                {
                    // Turned about its pivot: the box around the turned corners.
                    var pivot = rt.ScreenPivot;
                    var (sin, cos) = MathF.SinCos(rot * MathF.PI / 180f);
                    float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                    foreach (var c in (ReadOnlySpan<Vector2>)[new(r.xMin, r.yMin), new(r.xMax, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax)])
                    {
                        var d = c - pivot;
                        var p = pivot + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
                        (x0, y0, x1, y1) = (MathF.Min(x0, p.X), MathF.Min(y0, p.Y), MathF.Max(x1, p.X), MathF.Max(y1, p.Y));
                    }
                    r = Rect.MinMax(x0, y0, x1, y1);
                }
                float outline = img.outlineWidth > 0 ? MathF.Max(1f, img.outlineWidth * MathF.Abs(rt.ScreenScale.X)) : 0f;
                r = Rect.MinMax(r.xMin - outline, r.yMin - outline, r.xMax + outline, r.yMax + outline);
                break;
            case Text text when !string.IsNullOrEmpty(text.text):
                // Text may run out of its rectangle: the box around its runs as well.
                r = item.screenRect;
                var k = text.rectTransform.ScreenScale;
                float kx = MathF.Abs(k.X), ky = MathF.Abs(k.Y);
                var runs = text.GetLayout().runs;
                for (int i = 0; i < runs.Count; i++)
                {
                    var run = runs[i];
                    float left = item.screenRect.xMin + run.x * kx, top = item.screenRect.yMax - run.y * ky;
                    r = Rect.MinMax(MathF.Min(r.xMin, left), MathF.Min(r.yMin, top - run.height * ky),
                        MathF.Max(r.xMax, left + run.width * kx), MathF.Max(r.yMax, top));
                }
                break;
            default:
                r = item.screenRect;
                break;
        }
        if (item.clipped)
        {
            r = r.Intersect(item.clip);
            if (r.IsEmpty) return default;
        }
        int px0 = Math.Clamp((int)MathF.Floor(r.xMin - MARGIN), 0, screenWidth), py0 = Math.Clamp((int)MathF.Floor(r.yMin - MARGIN), 0, screenHeight);
        int px1 = Math.Clamp((int)MathF.Ceiling(r.xMax + MARGIN), 0, screenWidth), py1 = Math.Clamp((int)MathF.Ceiling(r.yMax + MARGIN), 0, screenHeight);
        return new PixelRect(px0, py0, px1 - px0, py1 - py0);
    }

    /// <summary>Whether the last <see cref="Prepare"/> found the interface changed.</summary>
    public bool PictureChanged { get; private set; } = true;

    // Everything about an item the drawing depends on.
    private readonly record struct ItemLook(UiDrawItem Item, EngineColor Color, EngineColor Tint, object? Picture, int PictureVersion, TextLook Text,
        int Kind, float Fill, float Corner, float Rotation, Vector4 Border, EngineColor Outline, float OutlineWidth);

    // The same text in the same rectangle with the same settings is laid out the same.
    private readonly record struct TextLook(string? Text, float FontSize, bool Bold, TextAnchor Alignment, bool WordWrap, TextOverflow Overflow,
        bool BestFit, float MinFontSize, float LineSpacing, bool RichText);

    /// <summary>Runs the comparison of two frames' looks once (see <see cref="Warmup"/>).</summary>
    internal static bool Warm()
    {
        ReadOnlySpan<ItemLook> a = [default], b = [default];
        return a.SequenceEqual(b);
    }

    private static ItemLook Look(UiDrawItem item) => item.graphic switch
    {
        Image img => new ItemLook(item, img.color, img.stateTint, img.sprite, img.sprite?.texture.Version ?? 0, default,
            (int)img.type * 16 + (int)img.fillMethod + img.fillOrigin * 256 + (img.fillClockwise ? 1 << 12 : 0) + (img.preserveAspect ? 1 << 13 : 0), img.fillAmount, img.cornerRadius, img.rectTransform.ScreenRotationDegrees, img.border,
            img.outlineColor, img.outlineWidth),
        Text text => new ItemLook(item, text.color, text.stateTint, text.Sprites, 0,
            new TextLook(text.text, text.fontSize, text.bold, text.alignment, text.wordWrap, text.overflow, text.bestFit, text.minFontSize, text.lineSpacing, text.richText),
            -1, 0, 0, 0, Vector4.Zero, default, 0),
        _ => new ItemLook(item, default, default, null, 0, default, -2, 0, 0, 0, Vector4.Zero, default, 0),
    };

    private List<ItemLook> seen = new(), seenBefore = new();
    // What the last drawn frame showed, and where.
    private readonly List<ItemLook> drawn = new();
    private readonly List<PixelRect> bounds = new(), drawnBounds = new();
    private int screenWidth;
    private World? worldNow;

    /// <summary>Draws what <see cref="Prepare"/> laid out: all of it, or with <paramref name="damage"/> only over its rectangles.</summary>
    public void Render(ScreenDamage? damage = null)
    {
        if (worldNow is null) return;
        DrawnCount = 0;
        if (damage is null || damage.Whole) DrawItems(null);
        else
            for (int i = 0; i < damage.Rects.Count; i++) DrawItems(damage.Rects[i]);
        drawn.Clear();
        drawn.AddRange(seen);
        drawnBounds.Clear();
        drawnBounds.AddRange(bounds);
        if (ownsTextures) textures.EndFrame();
    }

    /// <summary>The items in painter's order, each within its mask; given an area, only there (and only those reaching into it).</summary>
    private void DrawItems(PixelRect? area)
    {
        var world = worldNow!;
        PixelRect? scissor = null;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.alpha <= 0f) continue;
            if (area is { } a && !bounds[i].Overlaps(a)) continue;
            PixelRect? clip = area;
            if (item.clipped)
            {
                if (item.clip.IsEmpty) continue;
                var c = item.clip;
                int x0 = (int)MathF.Floor(c.xMin), x1 = (int)MathF.Ceiling(c.xMax), y0 = (int)MathF.Floor(c.yMin), y1 = (int)MathF.Ceiling(c.yMax);
                var mask = new PixelRect(x0, y0, x1 - x0, y1 - y0);
                clip = area is { } b ? mask.Intersect(b) : mask;
                if (clip.Value.IsEmpty) continue;
            }
            if (scissor != clip)
            {
                Rlgl.DrawRenderBatchActive();
                if (clip is { } r)
                {
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(r.X, r.Y, r.Width, r.Height);
                }
                else Rlgl.DisableScissorTest();
                scissor = clip;
            }
            try
            {
                switch (item.graphic)
                {
                    case Image img: DrawImage(img, item.screenRect, item.alpha); break;
                    case Text text: DrawText(text, item.screenRect, item.alpha); break;
                }
                DrawnCount++;
            }
            catch (Exception e)
            {
                // One broken widget must not take the whole interface with it.
                world.Log.Error($"UI drawing of '{item.graphic.Owner?.Name}' failed: {e.Message}");
            }
        }
        if (scissor != null)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
    }

    private Rectangle ToRay(Rect r) => new(r.x, screenHeight - r.yMax, r.width, r.height);
    private Vector2 ToRay(Vector2 p) => new(p.X, screenHeight - p.Y);

    private static Raylib_cs.Color Tint(EngineColor c, float alpha) => Colors.ToRaylib(c with { a = c.a * alpha });

    private void DrawImage(Image img, Rect rect, float alpha)
    {
        var color = Tint(img.color * img.stateTint, alpha);
        var r = img.DrawRect(rect);
        if (r.IsEmpty) return;
        var rt = img.rectTransform;
        float k = MathF.Abs(rt.ScreenScale.X);
        float radiusPx = MathF.Min(img.cornerRadius * k, MathF.Min(r.width, r.height) * 0.5f);
        float roundness = radiusPx <= 0 ? 0f : 2f * radiusPx / MathF.Min(r.width, r.height);
        bool filled = img.type == Image.Type.Filled;

        if (color.A > 0)
        {
            if (img.sprite is { } sprite)
            {
                var tex = textures.Get(sprite.texture);
                var src = new Rectangle(sprite.rect.x, sprite.rect.y, sprite.rect.width, sprite.rect.height);
                if (filled && img.fillMethod == Image.FillMethod.Radial360 && img.fillAmount < 1f)
                    DrawPolygon(img.FillPolygon(r), r, color, tex.Id, sprite);
                else if (filled)
                    DrawPart(tex, src, r, img.FillRect(r), color);
                else if (img.type == Image.Type.Sliced && img.border != Vector4.Zero)
                {
                    var info = new NPatchInfo
                    {
                        Source = src, Left = (int)img.border.X, Bottom = (int)img.border.Y, Right = (int)img.border.Z, Top = (int)img.border.W,
                        Layout = NPatchLayout.NinePatch,
                    };
                    Raylib.DrawTextureNPatch(tex, info, ToRay(r), Vector2.Zero, 0f, color);
                }
                else
                {
                    float rot = rt.ScreenRotationDegrees;
                    if (rot == 0f) Raylib.DrawTexturePro(tex, src, ToRay(r), Vector2.Zero, 0f, color);
                    else
                    {
                        // Turn about the pivot; Raylib turns clockwise on screen, the engine's z angle counter-clockwise.
                        var pivot = ToRay(rt.ScreenPivot);
                        var dst = ToRay(r);
                        var origin = new Vector2(pivot.X - dst.X, pivot.Y - dst.Y);
                        Raylib.DrawTexturePro(tex, src, new Rectangle(pivot.X, pivot.Y, dst.Width, dst.Height), origin, -rot, color);
                    }
                }
            }
            else if (filled && img.fillMethod == Image.FillMethod.Radial360 && img.fillAmount < 1f)
                DrawPolygon(img.FillPolygon(r), r, color, Rlgl.GetTextureIdDefault(), null);
            else
            {
                var part = filled ? img.FillRect(r) : r;
                if (!part.IsEmpty)
                {
                    float rot = rt.ScreenRotationDegrees;
                    if (roundness > 0) Raylib.DrawRectangleRounded(ToRay(part), roundness, ROUND_SEGMENTS, color);
                    else if (rot != 0f)
                    {
                        var pivot = ToRay(rt.ScreenPivot);
                        var dst = ToRay(part);
                        Raylib.DrawRectanglePro(new Rectangle(pivot.X, pivot.Y, dst.Width, dst.Height),
                            new Vector2(pivot.X - dst.X, pivot.Y - dst.Y), -rot, color);
                    }
                    else Raylib.DrawRectangleRec(ToRay(part), color);
                }
            }
        }

        if (img.outlineWidth > 0 && img.outlineColor.a > 0)
        {
            var oc = Tint(img.outlineColor, alpha);
            float thick = MathF.Max(1f, img.outlineWidth * k);
            if (roundness > 0) Raylib.DrawRectangleRoundedLinesEx(ToRay(r), roundness, ROUND_SEGMENTS, thick, oc);
            else Raylib.DrawRectangleLinesEx(ToRay(r), thick, oc);
        }
    }

    // A horizontal or vertical fill: the kept part of the rectangle with the matching part of the sprite.
    private void DrawPart(Raylib_cs.Texture2D tex, Rectangle src, Rect whole, Rect part, Raylib_cs.Color color)
    {
        if (part.IsEmpty) return;
        float u0 = (part.xMin - whole.xMin) / whole.width, u1 = (part.xMax - whole.xMin) / whole.width;
        float vTop = (whole.yMax - part.yMax) / whole.height, vBottom = (whole.yMax - part.yMin) / whole.height;
        var s = new Rectangle(src.X + src.Width * u0, src.Y + src.Height * vTop, src.Width * (u1 - u0), src.Height * (vBottom - vTop));
        Raylib.DrawTexturePro(tex, s, ToRay(part), Vector2.Zero, 0f, color);
    }

    // A fan from the first point (a radial fill), textured with the sprite mapped onto the rectangle.
    private void DrawPolygon(List<Vector2> pts, Rect r, Raylib_cs.Color color, uint textureId, BoardRally.Engine.Rendering.Sprite? sprite)
    {
        if (pts.Count < 3) return;
        Rlgl.CheckRenderBatchLimit(3 * pts.Count);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 1; i + 1 < pts.Count; i++)
        {
            var a = pts[0]; var b = pts[i]; var c = pts[i + 1];
            // Raylib keeps triangles wound counter-clockwise on its y-down screen.
            var ra = ToRay(a); var rb = ToRay(b); var rc = ToRay(c);
            if ((rb.X - ra.X) * (rc.Y - ra.Y) - (rb.Y - ra.Y) * (rc.X - ra.X) > 0) { (b, c) = (c, b); }
            Vertex(a, r, sprite);
            Vertex(b, r, sprite);
            Vertex(c, r, sprite);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Vertex(Vector2 p, Rect r, BoardRally.Engine.Rendering.Sprite? sprite)
    {
        if (sprite != null)
        {
            float u = (p.X - r.xMin) / r.width, v = (r.yMax - p.Y) / r.height;
            float tw = sprite.texture.width, th = sprite.texture.height;
            Rlgl.TexCoord2f((sprite.rect.x + u * sprite.rect.width) / tw, (sprite.rect.y + v * sprite.rect.height) / th);
        }
        else Rlgl.TexCoord2f(0f, 0f);
        var q = ToRay(p);
        Rlgl.Vertex2f(q.X, q.Y);
    }

    private void DrawText(Text text, Rect rect, float alpha)
    {
        if (string.IsNullOrEmpty(text.text)) return;
        var layout = text.GetLayout();
        var k = text.rectTransform.ScreenScale;
        float kx = MathF.Abs(k.X), ky = MathF.Abs(k.Y);
        float left = rect.xMin, top = screenHeight - rect.yMax;
        var sprites = text.Sprites;
        var runs = layout.runs;
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            float x = left + run.x * kx, y = top + run.y * ky;
            if (run.kind == TextRunKind.Sprite)
            {
                if (sprites?.Get(run.sprite) is not { } sprite) continue;
                var tex = textures.Get(sprite.texture);
                var src = new Rectangle(sprite.rect.x, sprite.rect.y, sprite.rect.width, sprite.rect.height);
                Raylib.DrawTexturePro(tex, src, new Rectangle(x, y, run.width * kx, run.height * ky), Vector2.Zero, 0f,
                    Tint(EngineColor.white * text.stateTint, alpha * text.color.a));
                continue;
            }
            if (run.kind != TextRunKind.Text) continue;
            fonts.Draw(run.text, x, y, run.size * ky, run.bold, Tint(text.RunColor(run.color), alpha));
        }
    }

    public void Dispose()
    {
        if (ownsTextures) textures.Dispose();
    }
}
