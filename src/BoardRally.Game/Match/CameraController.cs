using System.Numerics;
using BoardRally.Engine.Input;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Game.App;

namespace BoardRally.Game.Match;

/// <summary>
/// Zooms the board camera with two fingers or the wheel and pans the zoomed view with one finger or a drag,
/// gliding the camera towards the requested view. Orthographic cameras zoom by size, perspective ones by field of view.
/// </summary>
public sealed class CameraController : Component
{
    public float mPerspectiveZoomSpeed = 15f;
    public float mPerspectiveTouchZoomSensitivity = 0.1f;
    public float mPerspectiveMouseZoomSensitivity = 15f;
    public float mMinPerspectiveFieldOfView = 20f;
    public float mMaxPerspectiveFieldOfViewPortrait = 150f;
    public float mMaxPerspectiveFieldOfViewLandscape = 150f;
    public float mOrthographicZoomSpeed = 15f;
    public float mOrthographicTouchZoomSensitivity = 0.1f;
    public float mOrthographicMouseZoomSensitivity = 30f;
    public float mMinOrthographicSize = 20f;
    public float mMaxOrthographicSizePortrait = 110f;
    public float mMaxOrthographicSizeLandscape = 70f;
    public float mMoveSpeed = 15f;
    public float mTouchMoveSensitivity = 0.2f;
    public float mMouseMoveSensitivity = 2f;

    public Camera? mCamera;
    public float mZoom;
    public Vector2 mMove;
    public Vector2 mMouseStartPos;
    public Vector2 mTouchZeroLastPos;
    public Vector2 mTouchOneLastPos;

    /// <summary>The unzoomed view. The match places the camera; the view it sets becomes the start view.</summary>
    public float cameraStartFieldOfView;
    public float cameraStartOrthographicSize;
    public Vector2 cameraOffset;

    /// <summary>Raw mouse movement and wheel come in engine axis units: a tenth of a pixel or of a wheel notch.</summary>
    public const float RAW_AXIS_PER_UNIT = 0.1f;

    private Vector2 mLastMousePos;
    private float mLastAppliedSize = float.NaN;

    protected override void Awake() => mCamera = GetComponent<Camera>();

    // The view only matters to someone looking at it.
    protected override bool WantsUpdate => World.Rendered;

    protected override void Start()
    {
        if (mCamera is null) return;
        TakeStartView();
    }

    private bool orthographic => mCamera?.orthographic ?? true;

    private float size
    {
        get => mCamera is null ? 0 : orthographic ? mCamera.orthographicSize : mCamera.fieldOfView;
        set
        {
            if (mCamera is null) return;
            if (orthographic) mCamera.orthographicSize = value; else mCamera.fieldOfView = value;
            mLastAppliedSize = value;
        }
    }

    public float startSize => orthographic ? cameraStartOrthographicSize : cameraStartFieldOfView;

    public float minSize => orthographic ? mMinOrthographicSize : mMinPerspectiveFieldOfView;

    public float maxSize
    {
        get
        {
            bool portrait = ScreenUtil.OrientationOf(World.Screen) == ScreenUtil.Orientation.Portrait;
            return orthographic
                ? portrait ? mMaxOrthographicSizePortrait : mMaxOrthographicSizeLandscape
                : portrait ? mMaxPerspectiveFieldOfViewPortrait : mMaxPerspectiveFieldOfViewLandscape;
        }
    }

    /// <summary>The camera as it is now becomes the unzoomed view (after the match placed it).</summary>
    public void TakeStartView()
    {
        var p = transform.LocalPosition;
        cameraOffset = new Vector2(p.X, p.Y);
        if (orthographic) cameraStartOrthographicSize = mCamera!.orthographicSize;
        else cameraStartFieldOfView = mCamera!.fieldOfView;
        mZoom = size;
        mMove = cameraOffset;
        mLastAppliedSize = size;
    }

    protected override void Update()
    {
        if (mCamera is null) return;
        if (GameManager.instance is { gameState: GameManager.GameState.Menu })
        {
            Enabled = false;
            return;
        }
        // Someone else set the view (the match fits the board again after a rotation): that is the new start.
        if (!float.IsNaN(mLastAppliedSize) && MathF.Abs(size - mLastAppliedSize) > 1e-4f) TakeStartView();

        var input = World.Input;
        if (input.touchCount > 0) TouchControls(input);
        else MouseControls(input);
        ZoomStep(Time.deltaTime);
        MoveStep(Time.deltaTime);
    }

    private void TouchControls(InputState input)
    {
        if (input.touchCount == 1)
        {
            var t = input.GetTouch(0);
            if (t.phase == TouchPhase.Began) mTouchZeroLastPos = t.position;
            else if (t.phase == TouchPhase.Moved)
            {
                // A drag that began on a button or a dialog belongs to the interface.
                if (!input.PointerOverUi) Pan((mTouchZeroLastPos - t.position) * mTouchMoveSensitivity * (size / startSize));
                mTouchZeroLastPos = t.position;
            }
            return;
        }
        var zero = input.GetTouch(0);
        var one = input.GetTouch(1);
        if (zero.phase == TouchPhase.Began) mTouchZeroLastPos = zero.position;
        if (one.phase == TouchPhase.Began) mTouchOneLastPos = one.position;
        float before = Vector2.Distance(mTouchZeroLastPos, mTouchOneLastPos);
        float now = Vector2.Distance(zero.position, one.position);
        mTouchZeroLastPos = zero.position;
        mTouchOneLastPos = one.position;
        float sensitivity = orthographic ? mOrthographicTouchZoomSensitivity : mPerspectiveTouchZoomSensitivity;
        mZoom = Math.Clamp(mZoom + (before - now) * sensitivity, minSize, maxSize);
    }

    private void MouseControls(InputState input)
    {
        var mouse = input.mousePosition;
        if (input.GetMouseButtonDown(0)) mMouseStartPos = mouse;
        else if (input.GetMouseButton(0) && mouse != mMouseStartPos && !input.PointerOverUi)
        {
            var raw = (mouse - mLastMousePos) * RAW_AXIS_PER_UNIT;
            Pan(-new Vector2(raw.X * mMouseMoveSensitivity, raw.Y * mMouseMoveSensitivity * (size / startSize)));
        }
        mLastMousePos = mouse;
        float wheel = input.mouseScrollDelta.Y * RAW_AXIS_PER_UNIT;
        if (wheel != 0 && !input.PointerOverUi)
        {
            float sensitivity = orthographic ? mOrthographicMouseZoomSensitivity : mPerspectiveMouseZoomSensitivity;
            mZoom = Math.Clamp(mZoom - wheel * sensitivity, minSize, maxSize);
        }
    }

    private void Pan(Vector2 by)
    {
        mMove += by;
        ClampMove();
    }

    /// <summary>Zoomed in, the view may wander twice the zoom around the offset; unzoomed it stays on the offset.</summary>
    public void ClampMove()
    {
        float slack = 2f * (startSize - size);
        mMove = new Vector2(
            Math.Clamp(mMove.X, cameraOffset.X - MathF.Abs(slack), cameraOffset.X + MathF.Abs(slack)),
            Math.Clamp(mMove.Y, cameraOffset.Y - MathF.Abs(slack), cameraOffset.Y + MathF.Abs(slack)));
        if (slack <= 0) mMove = cameraOffset;
    }

    public void ZoomStep(float dt)
    {
        float speed = orthographic ? mOrthographicZoomSpeed : mPerspectiveZoomSpeed;
        size = Lerp(size, mZoom, dt * speed);
        if (size >= startSize) mMove = cameraOffset;
    }

    public void MoveStep(float dt)
    {
        var p = transform.LocalPosition;
        var target = size < startSize ? mMove : cameraOffset;
        var xy = Vector2.Lerp(new Vector2(p.X, p.Y), target, Math.Clamp(dt * mMoveSpeed, 0f, 1f));
        transform.LocalPosition = new Vector3(xy, p.Z);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
