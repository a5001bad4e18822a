namespace BoardRally.Desktop;

/// <summary>A rectangle of window pixels counted from the bottom left, as OpenGL counts them.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Top => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    /// <summary>The pixels a circle of radius <paramref name="r"/> about (cx, cy) touches, within a window of w × h.</summary>
    public static PixelRect Around(float cx, float cy, float r, int w, int h)
    {
        int x0 = Math.Clamp((int)MathF.Floor(cx - r), 0, w), y0 = Math.Clamp((int)MathF.Floor(cy - r), 0, h);
        int x1 = Math.Clamp((int)MathF.Ceiling(cx + r), 0, w), y1 = Math.Clamp((int)MathF.Ceiling(cy + r), 0, h);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    public bool Overlaps(PixelRect o) => !IsEmpty && !o.IsEmpty && X < o.Right && o.X < Right && Y < o.Top && o.Y < Top;

    /// <summary>The pixels in both (empty when they do not overlap).</summary>
    public PixelRect Intersect(PixelRect o)
    {
        int x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        int right = Math.Min(Right, o.Right), top = Math.Min(Top, o.Top);
        return right > x && top > y ? new PixelRect(x, y, right - x, top - y) : default;
    }

    public PixelRect Union(PixelRect o)
    {
        if (IsEmpty) return o;
        if (o.IsEmpty) return this;
        int x = Math.Min(X, o.X), y = Math.Min(Y, o.Y);
        return new PixelRect(x, y, Math.Max(Right, o.Right) - x, Math.Max(Top, o.Top) - y);
    }

    /// <summary>Adds to <paramref name="into"/> the parts of this rectangle that none of <paramref name="cutters"/> covers, as rectangles that do not overlap.</summary>
    public void Subtract(IReadOnlyList<PixelRect> cutters, List<PixelRect> into)
    {
        int start = into.Count;
        if (!IsEmpty) into.Add(this);
        for (int n = 0; n < cutters.Count; n++)
        {
            var c = cutters[n];
            for (int i = into.Count - 1; i >= start; i--)
            {
                var p = into[i];
                if (!p.Overlaps(c)) continue;
                into.RemoveAt(i);
                var k = p.Intersect(c);
                // Below and above the cut across the whole width, then left and right of it.
                if (k.Y > p.Y) into.Add(new PixelRect(p.X, p.Y, p.Width, k.Y - p.Y));
                if (k.Top < p.Top) into.Add(new PixelRect(p.X, k.Top, p.Width, p.Top - k.Top));
                if (k.X > p.X) into.Add(new PixelRect(p.X, k.Y, k.X - p.X, k.Height));
                if (k.Right < p.Right) into.Add(new PixelRect(k.Right, k.Y, p.Right - k.Right, k.Height));
            }
        }
    }

    /// <summary>
    /// Joins overlapping rectangles until none overlap and drops empty ones, in place; with
    /// <paramref name="slack"/>, also those near each other, whose joined rectangle is at most that many pixels
    /// larger than the two apart (a patch of its own costs a fixed amount besides its pixels). False when together
    /// they cover more than <paramref name="wholeShare"/> of a window of w × h (drawing all of it is then cheaper).
    /// </summary>
    public static bool Merge(List<PixelRect> rects, int w, int h, float wholeShare, long slack = 0)
    {
        rects.RemoveAll(r => r.IsEmpty);
        for (bool joined = true; joined;)
        {
            joined = false;
            for (int i = 0; i < rects.Count && !joined; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    if (!rects[i].Overlaps(rects[j]) && (slack <= 0 || rects[i].Union(rects[j]).Area > rects[i].Area + rects[j].Area + slack)) continue;
                    rects[i] = rects[i].Union(rects[j]);
                    rects.RemoveAt(j);
                    joined = true;
                    break;
                }
        }
        long area = 0;
        foreach (var r in rects) area += r.Area;
        return area <= wholeShare * w * h;
    }
}
