using System.Collections;
using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Game.Presentation;

namespace BoardRally.Game.Rules;

/// <summary>
/// One playing piece: how far it has come, where it stands, its status flags; it animates its own steps
/// and its way back to the start house.
/// </summary>
public sealed class Piece : Component
{
    public const float STEP_LIFT_DEPTH = -0.75f;
    public const float STEP_GROW = 1.3f;
    public const float TRAIL_RING_SCALE = 1.3f;
    public const float TRAIL_RING_DURATION = 0.35f;
    public const float TRAIL_RING_DELAY = 0.2f;
    public const float FAST_TRAIL_RING_DURATION = 0.15f;
    public const float FAST_TRAIL_RING_DELAY = 0.1f;
    public const float HIGHLIGHT_START_PULSE = 0.93f;
    public const float HIGHLIGHT_PULSE = 0.88f;

    public int playerId;
    public int id;
    public int moved;
    public int position = -1;
    public bool inStartHouse = true;
    public bool inFinishHouse;
    public bool onSafeField;
    public bool onCastleField;
    public bool capturedOpponentPiece;
    public PiecesGroup? group;
    public Vector3 startWorldPosition;
    public Vector3 finishWorldPosition;
    public Vector3 worldPosition;
    public Vector3 groupOffsetPosition;
    public SceneObject? highlight;
    public Vector3 initSize = Vector3.One;
    public bool mInFinishHouseDone;

    /// <summary>The board, the seat and the match this piece plays in (filled when the seat creates it).</summary>
    public Board? board;
    public Player? player;
    public IPieceHost? host;

    private readonly List<Vector3> mPositions = new();
    private int mNextPosition;
    private bool mMoving;
    private bool mLifted;
    private bool mSound;
    private bool mTrailLeft;
    private float mStep;
    private Vector3 mStartPoint, mEndPoint, mStartScale, mEndScale;

    public bool highlighted
    {
        get => highlight?.ActiveSelf ?? false;
        set => highlight?.SetActive(value);
    }

    /// <summary>The step animation is running.</summary>
    public bool isMoving => mMoving;

    /// <summary>The return animation is running.</summary>
    public bool isReturning { get; private set; }

    // Only a stepping piece has per-frame work.
    protected override bool WantsUpdate => mMoving;

    private void SetMoving(bool moving)
    {
        if (mMoving == moving) return;
        mMoving = moving;
        WantsUpdateChanged();
    }

    private float stepTime => host?.fastAnimations == true ? IPieceHost.FAST_PIECE_MOVE_DURATION : IPieceHost.PIECE_MOVE_DURATION;

    public void Init()
    {
        initSize = transform.LocalScale;
        var ring = highlight?.GetComponent<SpriteRenderer>();
        if (ring != null && board?.pieceHighlightSprite != null) ring.sprite = board.pieceHighlightSprite;
        mInFinishHouseDone = false;
        SetToStartHouse();
    }

    public void SetToStartHouse()
    {
        moved = 0;
        position = -1;
        inStartHouse = true;
        inFinishHouse = false;
        onSafeField = false;
        onCastleField = false;
        capturedOpponentPiece = false;
        group?.Remove(this, false);
        group = null;
        groupOffsetPosition = Vector3.Zero;
        worldPosition = startWorldPosition;
        SetHighlightSize(board?.pieceHighlightStartPositionSize ?? Vector3.One, HIGHLIGHT_START_PULSE);
    }

    public void UpdatePosition(int distance, int newPosition)
    {
        moved += distance;
        position = newPosition;
        if (inStartHouse && moved > 0)
        {
            inStartHouse = false;
            SetHighlightSize(board?.pieceHighlightSize ?? Vector3.One, HIGHLIGHT_PULSE);
        }
        onSafeField = position == -1;
        onCastleField = board != null && board.castleFieldsEnabled && board.IsCastleField(position);
        if (board != null && moved >= board.movesToFinishField)
        {
            inFinishHouse = true;
            onSafeField = false;
        }
    }

    /// <summary>Places the piece without animation (the piece is at step 0 beforehand).</summary>
    public void InitPosition(int moved, int newPosition, Vector3 position)
    {
        UpdatePosition(moved, newPosition);
        transform.Position = position;
        worldPosition = position;
        if (inFinishHouse) AfterMoveInFinishHouse();
        host?.PieceLandedOnPosition(this);
    }

    /// <summary>Advances by <paramref name="distance"/>, stepping over <paramref name="positions"/> (one per field) on screen.</summary>
    public void Move(IReadOnlyList<Vector3> positions, int distance, int newPosition, bool sound)
    {
        if (!inStartHouse) host?.PieceMovedFromPosition(this);
        UpdatePosition(distance, newPosition);
        if (positions.Count > 0) worldPosition = positions[^1];
        else RuleFaults.Report(World, RuleFaults.PIECE, "move_no_position");
        host?.PieceLandedOnPosition(this);
        StartMoveAnimation(positions, sound);
    }

    public void ReturnToStartHouse(float wait, bool sound)
    {
        host?.PieceMovedFromPosition(this);
        SetToStartHouse();
        SetMoving(false);
        isReturning = true;
        StartStep(ReturnAnimation(wait, sound));
    }

    /// <summary>On a common finish the piece rests on its own spot there, at the finish size.</summary>
    public void AfterMoveInFinishHouse()
    {
        if (board is null || !board.isCommonFinish) return;
        transform.Position = finishWorldPosition;
        transform.LocalScale = board.pieceFinishSize;
    }

    private void SetHighlightSize(Vector3 size, float pulse)
    {
        if (highlight is null) return;
        highlight.Transform.LocalScale = size;
        var anim = highlight.GetComponent<TransformAnimation>();
        if (anim is null) return;
        anim.startValue = size;
        anim.endValue = size * pulse;
        anim.Reset();
    }

    private void StartMoveAnimation(IReadOnlyList<Vector3> positions, bool sound)
    {
        isReturning = false;
        mPositions.Clear();
        mPositions.AddRange(positions);
        mNextPosition = 0;
        mSound = sound;
        SetMoving(true);
        mLifted = false;
        mStartScale = initSize;
        mEndScale = initSize * STEP_GROW;
        mStartPoint = transform.Position;
        if (mPositions.Count == 0)
        {
            RuleFaults.Report(World, RuleFaults.PIECE, "move_animation_no_position");
            mEndPoint = mStartPoint;
        }
        else TakeNextPoint();
        if (sound) host?.PlaySound(IPieceHost.AUDIO_PIECE_MOVE);
        mStep = 0f;
        mTrailLeft = false;
    }

    private void TakeNextPoint() => mEndPoint = mPositions[mNextPosition++] + groupOffsetPosition;

    protected override void Update()
    {
        if (!mMoving) return;
        float step = stepTime;
        // The frame's time walks on over as many fields as it covers, each with its trail and sound in order,
        // so a long frame (a fast-forwarding host) does not spend one frame per field.
        float left = Time.deltaTime;
        while (true)
        {
            // Once per field (a paused frame must not lay a second ring).
            if (!mTrailLeft)
            {
                mTrailLeft = true;
                LeaveTrail(left);
            }
            mStep += left / step;
            // Each step pops the piece up towards the camera, enlarged, and settles it on the field.
            if (!mLifted && mStep < step * 0.5f)
            {
                mLifted = true;
                mStartPoint.Z = STEP_LIFT_DEPTH;
                mEndPoint.Z = 0f;
                mStartScale = mEndScale;
                mEndScale = initSize;
            }
            float t = Math.Clamp(mStep, 0f, 1f);
            transform.Position = Vector3.Lerp(mStartPoint, mEndPoint, t);
            transform.LocalScale = Vector3.Lerp(mStartScale, mEndScale, t);
            if (t < 1f) return;
            left = (mStep - 1f) * step;

            mLifted = false;
            mStartPoint.Z = 0f;
            mEndPoint.Z = STEP_LIFT_DEPTH;
            mStartScale = initSize;
            mEndScale = initSize * STEP_GROW;
            if (mNextPosition < mPositions.Count)
            {
                if (mSound) host?.PlaySound(IPieceHost.AUDIO_PIECE_MOVE);
                mStartPoint = transform.Position;
                TakeNextPoint();
                mStep = 0f;
                mTrailLeft = false;
                if (left > 0f) continue;
                return;
            }
            SetMoving(false);
            FinishMove();
            return;
        }
    }

    /// <param name="frameLeft">Time left in this frame; a ring whose whole life fits in it would never be seen.</param>
    private void LeaveTrail(float frameLeft)
    {
        if (!World.Rendered) return;
        bool fast = host?.fastAnimations == true;
        float delay = fast ? FAST_TRAIL_RING_DELAY : TRAIL_RING_DELAY;
        float duration = fast ? FAST_TRAIL_RING_DURATION : TRAIL_RING_DURATION;
        if (frameLeft >= delay + duration) return;
        var ring = host?.GetPossibleMoveAnimationObject();
        if (ring is null) return;
        ring.Transform.Position = mStartPoint with { Z = 0f };
        var renderer = ring.GetComponentInChildren<Renderer>(includeInactive: true);
        if (renderer != null && player != null) renderer.color = player.color;
        var anim = ring.GetComponent<TransformAnimation>() ?? ring.AddComponent<TransformAnimation>();
        anim.type = TransformAnimation.Type.Scale;
        anim.delayBeforeDisable = 0f;
        anim.StartAnimation(Vector3.One * TRAIL_RING_SCALE, Vector3.Zero, duration, delay, true);
    }

    private void FinishMove()
    {
        transform.LocalScale = initSize;
        if (board is null || !board.isCommonFinish || !inFinishHouse) host?.CheckForMorePiecesOnField(this);
        if (!inFinishHouse) return;
        if (mSound && player != null && !player.AllPiecesInFinishHouse() && !mInFinishHouseDone)
        {
            host?.PlaySound(IPieceHost.AUDIO_PIECE_FINISH);
            mInFinishHouseDone = true;
        }
        AfterMoveInFinishHouse();
    }

    private IEnumerator ReturnAnimation(float wait, bool sound)
    {
        if (wait > 0f) yield return new Engine.Timing.WaitForSeconds(wait);
        if (sound) host?.PlaySound(IPieceHost.AUDIO_PIECE_RETURN);
        transform.LocalScale = initSize;
        var from = transform.Position;
        float t = 0f;
        while (t < 1f)
        {
            t += Time.deltaTime / stepTime;
            transform.Position = Vector3.Lerp(from, startWorldPosition, Math.Clamp(t, 0f, 1f));
            yield return null;
        }
        isReturning = false;
    }
}
