using System.Runtime.InteropServices;

namespace BoardRally.Desktop;

/// <summary>
/// The few OpenGL calls Raylib does not offer (multisampled off-screen buffers and their resolve), looked up
/// from the driver at run time. <see cref="Available"/> is false where they cannot be had; callers then draw
/// straight to the window.
/// </summary>
internal static unsafe class Gl
{
    public const int FRAMEBUFFER = 0x8D40, READ_FRAMEBUFFER = 0x8CA8, DRAW_FRAMEBUFFER = 0x8CA9, RENDERBUFFER = 0x8D41;
    public const int COLOR_ATTACHMENT0 = 0x8CE0, DEPTH_ATTACHMENT = 0x8D00, FRAMEBUFFER_COMPLETE = 0x8CD5;
    public const int RGBA8 = 0x8058, DEPTH_COMPONENT16 = 0x81A5, DEPTH_COMPONENT24 = 0x81A6, MAX_SAMPLES = 0x8D57;
    public const uint COLOR_BUFFER_BIT = 0x4000, DEPTH_BUFFER_BIT = 0x100;
    public const int NEAREST = 0x2600;
    private const int TEXTURE_2D = 0x0DE1, RGBA = 0x1908, UNSIGNED_BYTE = 0x1401, RENDERER = 0x1F01;

    private static delegate* unmanaged<int, uint*, void> genFramebuffers, deleteFramebuffers, genRenderbuffers, deleteRenderbuffers;
    private static delegate* unmanaged<int, uint, void> bindFramebuffer, bindRenderbuffer;
    private static delegate* unmanaged<int, int, int, int, int, void> renderbufferStorageMultisample;
    private static delegate* unmanaged<int, int, int, uint, void> framebufferRenderbuffer;
    private static delegate* unmanaged<int, int, int, uint, int, void> framebufferTexture2D;
    private static delegate* unmanaged<int, int> checkFramebufferStatus;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> blitFramebuffer;
    private static delegate* unmanaged<int, int*, void> getIntegerv;
    private static delegate* unmanaged<int, int, int, int, int, int, void*, void> readPixels;
    private static delegate* unmanaged<int, byte*> getString;
    private static delegate* unmanaged<void> finish;
    private static bool loaded, available;

    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddress")]
    private static extern nint GetProcAddress(string name);

    /// <summary>Whether the calls were found (the window's GL context must be current).</summary>
    public static bool Available
    {
        get
        {
            if (!loaded)
            {
                loaded = true;
                try { available = Load(); }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { available = false; }
            }
            return available;
        }
    }

    private static bool Load()
    {
        nint P(string name) => GetProcAddress(name);
        genFramebuffers = (delegate* unmanaged<int, uint*, void>)P("glGenFramebuffers");
        deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteFramebuffers");
        genRenderbuffers = (delegate* unmanaged<int, uint*, void>)P("glGenRenderbuffers");
        deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteRenderbuffers");
        bindFramebuffer = (delegate* unmanaged<int, uint, void>)P("glBindFramebuffer");
        bindRenderbuffer = (delegate* unmanaged<int, uint, void>)P("glBindRenderbuffer");
        renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)P("glRenderbufferStorageMultisample");
        framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)P("glFramebufferRenderbuffer");
        framebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)P("glFramebufferTexture2D");
        checkFramebufferStatus = (delegate* unmanaged<int, int>)P("glCheckFramebufferStatus");
        blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)P("glBlitFramebuffer");
        getIntegerv = (delegate* unmanaged<int, int*, void>)P("glGetIntegerv");
        readPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)P("glReadPixels");
        getString = (delegate* unmanaged<int, byte*>)P("glGetString");
        finish = (delegate* unmanaged<void>)P("glFinish");
        return genFramebuffers != null && deleteFramebuffers != null && genRenderbuffers != null && deleteRenderbuffers != null
            && bindFramebuffer != null && bindRenderbuffer != null && renderbufferStorageMultisample != null
            && framebufferRenderbuffer != null && framebufferTexture2D != null && checkFramebufferStatus != null && blitFramebuffer != null && getIntegerv != null
            && readPixels != null && getString != null && finish != null;
    }

    /// <summary>
    /// The size an off-screen buffer that grows is made for a wanted size: in steps of 96, so that it is seldom
    /// remade, and never a power of two. Mesa's software renderer compiles its code for averaging a multisampled
    /// buffer anew for one with a power-of-two side (25-35 ms, the first time and whenever a buffer grows into one),
    /// while the window-sized buffers have none: so the patch buffers reuse the code made for those.
    /// </summary>
    public static int GrowthStep(int v) => Math.Max(1, (v + 95) / 96) * 96;

    public static int MaxSamples()
    {
        int v = 0;
        getIntegerv(MAX_SAMPLES, &v);
        return v;
    }

    public static void BindFramebuffer(int target, uint fbo) => bindFramebuffer(target, fbo);

    /// <summary>Waits until the driver has drawn everything asked of it so far.</summary>
    public static void Finish() => finish();

    /// <summary>The driver's name for itself ("llvmpipe (LLVM 15.0.6, 256 bits)" and the like).</summary>
    public static string Renderer() => System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)getString(RENDERER)) ?? "";

    /// <summary>One pixel of the framebuffer bound for reading (waits for the drawing before it).</summary>
    public static (byte R, byte G, byte B) ReadPixel(int x, int y)
    {
        byte* p = stackalloc byte[4];
        readPixels(x, y, 1, 1, RGBA, UNSIGNED_BYTE, p);
        return (p[0], p[1], p[2]);
    }

    /// <summary>Copies a rectangle to the same place of another buffer (averaging samples where only the source has several).</summary>
    public static void Blit(uint from, uint to, PixelRect r, uint mask) => Blit(from, r, to, r, mask);

    /// <summary>Copies a rectangle to one of the same size elsewhere.</summary>
    public static void Blit(uint from, PixelRect source, uint to, PixelRect destination, uint mask)
    {
        bindFramebuffer(READ_FRAMEBUFFER, from);
        bindFramebuffer(DRAW_FRAMEBUFFER, to);
        blitFramebuffer(source.X, source.Y, source.Right, source.Top, destination.X, destination.Y, destination.Right, destination.Top, mask, NEAREST);
    }

    /// <summary>
    /// A multisampled colour buffer of a size with a depth buffer of <paramref name="depthFormat"/> (0: none);
    /// false (and nothing left behind) when the driver refuses it. Given a texture of the size, that is the
    /// colour (one sample) instead.
    /// </summary>
    public static bool CreateMultisampled(int width, int height, int samples, int depthFormat, out uint fbo, out uint color, out uint depth, uint colorTexture = 0)
    {
        uint f, c = 0, d = 0;
        bool withDepth = depthFormat != 0;
        genFramebuffers(1, &f);
        if (colorTexture == 0)
        {
            genRenderbuffers(1, &c);
            bindRenderbuffer(RENDERBUFFER, c);
            // Samples 0: a plain buffer.
            renderbufferStorageMultisample(RENDERBUFFER, samples, RGBA8, width, height);
        }
        if (withDepth)
        {
            genRenderbuffers(1, &d);
            bindRenderbuffer(RENDERBUFFER, d);
            renderbufferStorageMultisample(RENDERBUFFER, samples, depthFormat, width, height);
        }
        bindRenderbuffer(RENDERBUFFER, 0);
        bindFramebuffer(FRAMEBUFFER, f);
        if (colorTexture == 0) framebufferRenderbuffer(FRAMEBUFFER, COLOR_ATTACHMENT0, RENDERBUFFER, c);
        else framebufferTexture2D(FRAMEBUFFER, COLOR_ATTACHMENT0, TEXTURE_2D, colorTexture, 0);
        if (withDepth) framebufferRenderbuffer(FRAMEBUFFER, DEPTH_ATTACHMENT, RENDERBUFFER, d);
        bool complete = checkFramebufferStatus(FRAMEBUFFER) == FRAMEBUFFER_COMPLETE;
        bindFramebuffer(FRAMEBUFFER, 0);
        (fbo, color, depth) = (f, c, d);
        if (complete) return true;
        Delete(fbo, color, depth);
        fbo = color = depth = 0;
        return false;
    }

    public static void Delete(uint fbo, uint color, uint depth)
    {
        deleteFramebuffers(1, &fbo);
        if (color != 0) deleteRenderbuffers(1, &color);
        if (depth != 0) deleteRenderbuffers(1, &depth);
    }
}

/// <summary>
/// A multisampled off-screen target. Drawing into it and resolving it onto the window gives smooth edges also
/// where the window's own multisampling does not (Mesa's software renderer hands out a multisampled window that
/// is never resolved, so its edges stay jagged). With one sample its colour is a texture, which the window takes
/// its picture from as it stands (no averaged copy needed).
/// </summary>
internal sealed class MultisampleTarget(int samples) : IDisposable
{
    private uint fbo, colorBuffer, depthBuffer, texture;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Samples => samples;
    /// <summary>The colour as a texture (one sample only; 0 when multisampled or not made).</summary>
    public uint Texture => texture;
    /// <summary>The depth buffer's format (<see cref="Gl.DEPTH_COMPONENT24"/> or <see cref="Gl.DEPTH_COMPONENT16"/>).</summary>
    public int DepthFormat { get; private set; } = Gl.DEPTH_COMPONENT24;
    public uint Framebuffer => fbo;

    /// <summary>Makes (or remakes) the buffers for the size and depth format; false when the driver offers no such buffer.</summary>
    public unsafe bool Ensure(int width, int height, int depthFormat = Gl.DEPTH_COMPONENT24)
    {
        if (fbo != 0 && width == Width && height == Height && depthFormat == DepthFormat) return true;
        Dispose();
        DepthFormat = depthFormat;
        if (width <= 0 || height <= 0) return false;
        if (samples <= 1)
        {
            texture = Raylib_cs.Rlgl.LoadTexture(null, width, height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
            if (texture == 0) return false;
        }
        if (!Gl.CreateMultisampled(width, height, samples, depthFormat, out fbo, out colorBuffer, out depthBuffer, texture))
        {
            Dispose();
            return false;
        }
        (Width, Height) = (width, height);
        return true;
    }

    /// <summary>Makes the buffers at least this large, growing them in steps so that they are seldom remade.</summary>
    public bool EnsureAtLeast(int width, int height, int depthFormat = Gl.DEPTH_COMPONENT24)
    {
        if (fbo != 0 && width <= Width && height <= Height && depthFormat == DepthFormat) return true;
        if (depthFormat != DepthFormat) Dispose();
        return Ensure(Math.Max(Gl.GrowthStep(width), Width), Math.Max(Gl.GrowthStep(height), Height), depthFormat);
    }

    public void Dispose()
    {
        if (fbo != 0) Gl.Delete(fbo, colorBuffer, depthBuffer);
        if (texture != 0) Raylib_cs.Rlgl.UnloadTexture(texture);
        fbo = colorBuffer = depthBuffer = texture = 0;
        Width = Height = 0;
    }
}

/// <summary>
/// A plain (one sample) off-screen target whose colour is a texture, so that parts of it can be drawn onto the
/// window as textured quads, many in one draw call (each framebuffer copy costs Mesa's software renderer a pass
/// of its own).
/// </summary>
internal sealed class TextureTarget : IDisposable
{
    private uint fbo, texture;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public uint Framebuffer => fbo;
    public uint Texture => texture;

    /// <summary>Makes (or remakes) the target for the size; false when the driver offers none.</summary>
    public unsafe bool Ensure(int width, int height)
    {
        if (fbo != 0 && width == Width && height == Height) return true;
        Dispose();
        if (width <= 0 || height <= 0) return false;
        texture = Raylib_cs.Rlgl.LoadTexture(null, width, height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
        fbo = texture == 0 ? 0 : Raylib_cs.Rlgl.LoadFramebuffer();
        if (fbo != 0)
        {
            Raylib_cs.Rlgl.FramebufferAttach(fbo, texture, Raylib_cs.FramebufferAttachType.ColorChannel0, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
            bool complete = Raylib_cs.Rlgl.FramebufferComplete(fbo);
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
            if (complete)
            {
                (Width, Height) = (width, height);
                return true;
            }
        }
        Dispose();
        return false;
    }

    /// <summary>Makes the target at least this large, growing it in steps so that it is seldom remade.</summary>
    public bool EnsureAtLeast(int width, int height)
    {
        if (fbo != 0 && width <= Width && height <= Height) return true;
        return Ensure(Math.Max(Gl.GrowthStep(width), Width), Math.Max(Gl.GrowthStep(height), Height));
    }

    public void Dispose()
    {
        if (fbo != 0) Raylib_cs.Rlgl.UnloadFramebuffer(fbo);
        if (texture != 0) Raylib_cs.Rlgl.UnloadTexture(texture);
        fbo = texture = 0;
        Width = Height = 0;
    }
}
