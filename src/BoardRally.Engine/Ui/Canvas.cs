using System.Numerics;
using BoardRally.Engine.Scenes;

namespace BoardRally.Engine.Ui;

/// <summary>
/// The root of a UI tree drawn over the world. A root canvas covers the screen; its scale maps the
/// reference resolution onto the window. A canvas nested in another one only starts its own drawing
/// layer when <see cref="overrideSorting"/> is set (used for lists that open over everything else).
/// </summary>
public sealed class Canvas : Component
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    public ScaleMode scaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1920f, 1080f);

    /// <summary>0 matches the width, 1 the height, between them a logarithmic blend.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>Scale used with <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float constantScaleFactor = 1f;

    /// <summary>Canvases with a higher order draw on top and receive the pointer first.</summary>
    public int sortingOrder;

    /// <summary>For a nested canvas: draw as its own layer at <see cref="sortingOrder"/>.</summary>
    public bool overrideSorting;

    protected override bool WantsUpdate => false;

    protected override void Awake() => UiUtil.EnsureRectTransform(gameObject);

    public bool isRootCanvas
    {
        get
        {
            for (var o = Owner?.Parent; o != null; o = o.Parent)
                if (o.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>Screen pixels per canvas unit for the current screen (a nested canvas uses its root's).</summary>
    public float scaleFactor
    {
        get
        {
            if (!isRootCanvas) return GetComponent<RectTransform>()?.rootCanvas?.scaleFactor ?? 1f;
            var s = World.Screen;
            return ComputeScaleFactor(scaleMode, s.width, s.height, referenceResolution, matchWidthOrHeight, constantScaleFactor);
        }
    }

    public static float ComputeScaleFactor(ScaleMode mode, float screenWidth, float screenHeight, Vector2 reference, float match, float constant = 1f)
    {
        if (mode == ScaleMode.ConstantPixelSize || reference.X <= 0 || reference.Y <= 0)
            return constant > 0 ? constant : 1f;
        float m = Math.Clamp(match, 0f, 1f);
        // Blending in log space keeps a rotated window (w, h) -> (h, w) at the same scale when match is 0.5.
        float logW = MathF.Log2(Math.Max(1f, screenWidth) / reference.X);
        float logH = MathF.Log2(Math.Max(1f, screenHeight) / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }
}

/// <summary>Fades and locks a whole subtree: dialogs and toasts fade with it.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;

    protected override bool WantsUpdate => false;
}

/// <summary>Clips this element and its descendants to its rectangle, for drawing and for the pointer.</summary>
public sealed class RectMask2D : Component
{
    protected override bool WantsUpdate => false;
    public RectTransform rectTransform => UiUtil.EnsureRectTransform(gameObject);
    protected override void Awake() => UiUtil.EnsureRectTransform(gameObject);
}

internal static class UiUtil
{
    public static RectTransform EnsureRectTransform(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    /// <summary>Whether every canvas group above lets the subtree be used.</summary>
    public static bool GroupsAllowInteraction(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            foreach (var g in p.GetComponents<CanvasGroup>())
                if (g.IsActiveAndEnabled && !g.interactable) return false;
            if (p.GetComponent<Canvas>() is { isRootCanvas: true }) break;
        }
        return true;
    }
}
