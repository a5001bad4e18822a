using System.Numerics;
using BoardRally.Engine.Platform;

namespace BoardRally.Game.App;

/// <summary>
/// The screen as the interface sees it: orientation, physical size, and the design size of the
/// interface with the scale that maps it onto the window.
/// </summary>
public static class ScreenUtil
{
    public enum Orientation { Portrait = 0, Landscape = 1 }

    private static ScreenInfo? screen;

    /// <summary>The screen the static properties read (set when the manager is created).</summary>
    public static void Use(ScreenInfo info) => screen = info;

    public static int width => screen?.width ?? 1280;
    public static int height => screen?.height ?? 720;
    public static float dpi => screen?.dpi ?? 96f;

    public static Orientation screenOrientation => OrientationOf(screen);
    public static float displaySize => DisplaySize(width, height, dpi);
    public static Vector2 canvasReferenceResolution => ReferenceResolution(width, height, dpi);
    public static float canvasScaler => Scaler(width, height, dpi);

    public static Orientation OrientationOf(ScreenInfo? info)
    {
        if (info is null) return Orientation.Landscape;
        return OrientationOf(info.orientation, info.width, info.height);
    }

    /// <summary>The reported orientation counts only when the window's sides agree with it.</summary>
    public static Orientation OrientationOf(ScreenOrientation reported, int w, int h)
    {
        if (reported == ScreenOrientation.Portrait && w < h) return Orientation.Portrait;
        if (reported == ScreenOrientation.Landscape && h < w) return Orientation.Landscape;
        return w >= h ? Orientation.Landscape : Orientation.Portrait;
    }

    /// <summary>Diagonal in inches; 0 when the density is unknown.</summary>
    public static float DisplaySize(int w, int h, float dotsPerInch)
    {
        if (dotsPerInch <= 0) return 0;
        float x = w / dotsPerInch, y = h / dotsPerInch;
        return MathF.Sqrt(x * x + y * y);
    }

    public static Vector2 ReferenceResolution(int w, int h, float dotsPerInch)
    {
        float size = DisplaySize(w, h, dotsPerInch);
        if (size > 7 && w > 1000 && h > 1000) return new Vector2(1556, 2048);
        if (size < 7 && w < 1000 && h < 1000) return new Vector2(1012, 1792);
        return new Vector2(1080, 1920);
    }

    /// <summary>Screen pixels per interface unit; the reference is a portrait design turned with the window.</summary>
    public static float Scaler(int w, int h, float dotsPerInch)
    {
        var r = ReferenceResolution(w, h, dotsPerInch);
        return w < h
            ? (h / r.Y + w / r.X) / 2f
            : (h / r.X + w / r.Y) / 2f;
    }
}
