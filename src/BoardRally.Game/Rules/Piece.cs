using System.Collections;
using System.Numerics;
using BoardRally.Engine.Picking;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Game.Presentation;

namespace BoardRally.Game.Rules;

/// <summary>
/// One playing piece on the screen. Where it is in the match (its step count, its field, its group, whether it
/// has captured) is the rules model's, read through its seat; the piece keeps what it draws: the step count it
/// stands on on the screen, its place, its step animation and its way back to the start house.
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
    public Vector3 startWorldPosition;
    public Vector3 finishWorldPosition;
    public Vector3 worldPosition;
    public Vector3 groupOffsetPosition;
    public SceneObject? highlight;
    public Vector3 initSize = Vector3.One;
    public bool mInFinishHouseDone;

    // ---- The piece in the match (the rules model's) -------------------------------------------------

    /// <summary>The model's piece this one shows; null for a piece outside any seat (a shop preview).</summary>
    public BoardRally.Rules.PieceState? state => player?.ModelSeat() is { } s && (uint)id < (uint)s.pieces.Length ? s.pieces[id] : null;

    public int moved => state?.moved ?? 0;
    /// <summary>Track index, or −1 off the track.</summary>
    public int position => state?.position ?? -1;
    public bool inStartHouse => state?.inStartHouse ?? true;
    public bool inFinishHouse => state?.inFinishHouse ?? false;
    public bool onSafeField => state?.onSafeField ?? false;
    public bool onCastleField => state?.onCastleField ?? false;

    /// <summary>Whether the piece has sent an opponent home; set by hand, it is put into the model.</summary>
    public bool capturedOpponentPiece
    {
        get => state?.capturedOpponentPiece ?? false;
        set => player?.PositionModel()?.SetCaptured(playerId, id, value);
    }

    /// <summary>The seat's group the model has this piece in.</summary>
    public PiecesGroup? group => state?.group is { } g && player != null && g.id >= 1 && g.id <= player.piecesGroups.Length ? player.piecesGroups[g.id - 1] : null;

    // ---- The piece on the screen ----------------------------------------------------------------------

    /// <summary>The step count the piece stands on on the screen (where its last move or return took it).</summary>
    public int shownMoved { get; private set; }
    /// <summary>The track index the piece stands on on the screen, or −1 off the track.</summary>
    public int shownPosition { get; private set; } = -1;
    public bool shownAtHome => shownMoved == 0;
    public bool shownFinished => board != null && shownMoved >= board.movesToFinishField && shownMoved > 0;

    private void Show(int moved)
    {
        bool leftHome = shownMoved == 0 && moved > 0;
        shownMoved = moved;
        shownPosition = moved > 0 && player != null ? player.GetPieceNewPosition(moved) : -1;
        if (leftHome) SetHighlightSize(board?.pieceHighlightSize ?? Vector3.One, HIGHLIGHT_PULSE);
    }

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
        set
        {
            if (value && player != null) player.marksMayShow = true;
            highlight?.SetActive(value);
        }
    }

    private BoxCollider? mTapArea;

    /// <summary>The piece's pick box (looked up once while it stays on the piece).</summary>
    public BoxCollider? tapArea => mTapArea is { IsDestroyed: false } c && c.Owner == gameObject ? c : mTapArea = GetComponent<BoxCollider>();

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

    /// <summary>Puts the piece back home, in the model and on the screen (a position set up or laid out again).</summary>
    public void SetToStartHouse()
    {
        player?.PositionModel()?.PlacePiece(playerId, id, 0);
        ShowAtHome();
    }

    private void ShowAtHome()
    {
        shownMoved = 0;
        shownPosition = -1;
        groupOffsetPosition = Vector3.Zero;
        worldPosition = startWorldPosition;
        SetHighlightSize(board?.pieceHighlightStartPositionSize ?? Vector3.One, HIGHLIGHT_START_PULSE);
    }

    /// <summary>Moves the piece on by a distance in the model, judging nothing (a position set up by hand), and stands it there.</summary>
    public void UpdatePosition(int distance)
    {
        player?.PositionModel()?.AdvancePiece(playerId, id, distance);
        Show(state?.moved ?? shownMoved + distance);
    }

    /// <summary>Places the piece without animation, <paramref name="moved"/> steps on from home (where it is beforehand).</summary>
    public void InitPosition(int moved, Vector3 position)
    {
        UpdatePosition(moved);
        transform.Position = position;
        worldPosition = position;
        if (shownFinished) AfterMoveInFinishHouse();
        host?.PieceLandedOnPosition(this);
    }

    /// <summary>Moves the piece on by <paramref name="distance"/> in the model, judging nothing, and steps it over <paramref name="positions"/> (one per field).</summary>
    public void Move(IReadOnlyList<Vector3> positions, int distance, bool sound)
    {
        if (!shownAtHome) host?.PieceMovedFromPosition(this);
        player?.PositionModel()?.AdvancePiece(playerId, id, distance);
        ShowSteps(positions, state?.moved ?? shownMoved + distance, sound);
    }

    /// <summary>Shows the move the model made: the piece steps over <paramref name="positions"/> to where the model has it.</summary>
    public void ShowMove(IReadOnlyList<Vector3> positions, bool sound)
    {
        if (!shownAtHome) host?.PieceMovedFromPosition(this);
        ShowSteps(positions, moved, sound);
    }

    private void ShowSteps(IReadOnlyList<Vector3> positions, int to, bool sound)
    {
        Show(to);
        if (positions.Count > 0) worldPosition = positions[^1];
        else RuleFaults.Report(World, RuleFaults.PIECE, "move_no_position");
        host?.PieceLandedOnPosition(this);
        StartMoveAnimation(positions, sound);
    }

    /// <summary>Sends the piece home in the model and glides it there after <paramref name="wait"/>.</summary>
    public void ReturnToStartHouse(float wait, bool sound)
    {
        host?.PieceMovedFromPosition(this);
        SetToStartHouse();
        StartReturn(wait, sound);
    }

    /// <summary>Shows the piece the model sent home: it glides back to its start spot after <paramref name="wait"/>.</summary>
    public void ShowReturn(float wait, bool sound)
    {
        host?.PieceMovedFromPosition(this);
        ShowAtHome();
        StartReturn(wait, sound);
    }

    private void StartReturn(float wait, bool sound)
    {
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
        if (positions is List<Vector3> list) mPositions.AddRange(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list));
        else mPositions.AddRange(positions);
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
        // Where nothing draws, the piece is put down only where each step lands: the frames, the landings and
        // where it stands stay the same, the positions in between nobody sees.
        bool shown = World.Rendered;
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
            if (shown || t >= 1f)
            {
                transform.Position = Vector3.Lerp(mStartPoint, mEndPoint, t);
                transform.LocalScale = Vector3.Lerp(mStartScale, mEndScale, t);
            }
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
        if (board is null || !board.isCommonFinish || !shownFinished) host?.CheckForMorePiecesOnField(this);
        if (!shownFinished) return;
        if (mSound && player != null && !player.AllPiecesShownFinished() && !mInFinishHouseDone)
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
