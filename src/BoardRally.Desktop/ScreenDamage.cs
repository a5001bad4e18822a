using BoardRally.Engine.Platform;
using Raylib_cs;

namespace BoardRally.Desktop;

/// <summary>
/// What of the window has to be drawn again this frame. Mesa's software renderer keeps the window's back buffer
/// between frames (swapping copies it out), so there a frame need only repaint the rectangles where something
/// changed: the renderers add them, the world repaints them and the interface draws over them again. Elsewhere
/// (and on the first frame, after a resize, or when asked) the whole window is drawn.
///
/// That the picture is kept is checked, not assumed: the last thing each frame draws is a count in the lowest
/// bits of the bottom-left pixel (a change no eye can see), and the next frame reads it back before drawing. A
/// driver that hands out another buffer, or an older one, fails the check and the window is drawn whole from
/// then on.
/// </summary>
public sealed class ScreenDamage(ILog log)
{
    /// <summary>Rectangles that together cover more than this share of the window repaint all of it.</summary>
    public const float WHOLE_SHARE = 0.5f;

    private readonly List<PixelRect> rects = new();
    private int width, height;
    private bool stamped;
    private int count;

    /// <summary>Whether the window's picture stays between frames (turned on by <see cref="Enable"/>, off for good when a check fails).</summary>
    public bool Keeps { get; private set; }

    /// <summary>The whole window is drawn this frame.</summary>
    public bool Whole { get; private set; } = true;

    /// <summary>With <see cref="Whole"/> false: the rectangles to draw again, not overlapping (after <see cref="Settle"/>).</summary>
    public IReadOnlyList<PixelRect> Rects => rects;

    /// <summary>Repaints only what changed where the driver is known to keep the window's picture (Mesa's software renderers).</summary>
    public void Enable()
    {
        if (!Gl.Available) return;
        string renderer = Gl.Renderer();
        Keeps = renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Starts a frame of a window of w × h (after BeginDrawing); <paramref name="whole"/> asks for all of it.</summary>
    public void Begin(int w, int h, bool whole)
    {
        rects.Clear();
        bool resized = (w, h) != (width, height);
        (width, height) = (w, h);
        Whole = !Keeps || whole || resized || !stamped || !StampIntact();
    }

    /// <summary>Adds a rectangle of window pixels to draw again.</summary>
    public void Add(PixelRect r)
    {
        if (!Whole && !r.IsEmpty) rects.Add(r);
    }

    public void AddRange(List<PixelRect> list)
    {
        if (Whole) return;
        foreach (var r in list) Add(r);
    }

    /// <summary>Draws all of the window this frame.</summary>
    public void AddWhole()
    {
        Whole = true;
        rects.Clear();
    }

    /// <summary>Joins what was added into rectangles that do not overlap; the whole window where they would cover most of it.</summary>
    public void Settle()
    {
        if (!Whole && !PixelRect.Merge(rects, width, height, WHOLE_SHARE)) AddWhole();
    }

    /// <summary>Ends the frame's drawing (before the buffers are swapped): the count goes into the bottom-left pixel.</summary>
    public void End()
    {
        if (!Keeps) return;
        Rlgl.DrawRenderBatchActive();
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        var (r, g, b) = Gl.ReadPixel(0, 0);
        count = (count + 1) & 7;
        var marked = new Color((byte)((r & ~1) | (count & 1)), (byte)((g & ~1) | ((count >> 1) & 1)), (byte)((b & ~1) | ((count >> 2) & 1)), (byte)255);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        Raylib.ClearBackground(marked);
        Rlgl.DisableScissorTest();
        stamped = true;
    }

    private bool StampIntact()
    {
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        var (r, g, b) = Gl.ReadPixel(0, 0);
        if ((r & 1 | (g & 1) << 1 | (b & 1) << 2) == count) return true;
        Keeps = false;
        log.Info("The window's picture is not kept between frames: it is drawn whole each frame.");
        return false;
    }
}
