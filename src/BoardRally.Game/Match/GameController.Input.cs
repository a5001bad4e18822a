using System.Collections;
using System.Numerics;
using BoardRally.Engine.Input;
using BoardRally.Engine.Picking;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Timing;
using BoardRally.Game.Ai;
using BoardRally.Game.App;
using BoardRally.Game.Dice;
using BoardRally.Game.Presentation;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Rules;

namespace BoardRally.Game.Match;

/// <summary>Taps, clicks and keys on the local player's turn, automatic play, and the move markers.</summary>
public sealed partial class GameController
{
    public static readonly Color MARKED_FOR_CAPTURE = new(1f, 0.15f, 0.15f);
    public static readonly Color HIGHLIGHT_DEFAULT = new(0.157f, 0.157f, 0.157f);

    /// <summary>The marked piece the keyboard focus ring is on (Tab / arrows move it, Enter moves it).</summary>
    public int keyboardFocus = -1;

    public void TouchControls()
    {
        var touch = World.Input.GetTouch(0);
        if (touch.phase != TouchPhase.Began || World.Input.PointerOverUi) return;
        HandlePointer(touch.position);
    }

    public void MouseControls()
    {
        if (!World.Input.GetMouseButtonDown(0) || World.Input.PointerOverUi) return;
        HandlePointer(World.Input.mousePosition);
    }

    private void HandlePointer(Vector2 screen)
    {
        if (mainCamera is null) return;
        var ray = mainCamera.ScreenPointToRay(screen);
        if (throwEnabled && Dice?.isReady == true)
        {
            if (!CheckDiceClick(ray)) BoardClick(ray);
        }
        else if (moveEnabled)
        {
            CheckPieceClick(ray);
        }
    }

    public bool CheckDiceClick(Ray ray)
    {
        foreach (var hit in World.Physics.RaycastAll(ray))
        {
            if (!hit.gameObject.CompareTag("Dice")) continue;
            var controller = hit.gameObject.GetComponentInParent<IDiceController>();
            if (controller != null && controller.isReady && controller == Dice)
            {
                ThrowDice();
                return true;
            }
        }
        return false;
    }

    /// <summary>A tap on the board away from the dice and the pieces also throws.</summary>
    public void BoardClick(Ray ray)
    {
        foreach (var hit in World.Physics.RaycastAll(ray))
            if (hit.gameObject.CompareTag("Piece")) return;
        if (throwEnabled && Dice?.isReady == true) ThrowDice();
    }

    public void CheckPieceClick(Ray ray)
    {
        var seat = currentPlayer;
        if (seat is null) return;
        Piece? chosen = null;
        float best = float.PositiveInfinity;
        foreach (var hit in World.Physics.RaycastAll(ray))
        {
            if (!hit.gameObject.CompareTag("Piece")) continue;
            var piece = hit.gameObject.GetComponentInParent<Piece>();
            if (piece is null || piece.playerId != seat.id) continue;
            float d = Vector3.Distance(ray.origin, piece.transform.Position);
            if (d < best) { best = d; chosen = piece; }
        }
        if (chosen != null) TryMoveByHand(chosen);
    }

    /// <summary>Whether the grace-entry rule makes this piece's move a one-step entry (type −1).</summary>
    public bool IsGraceEntry(Piece piece) => currentPlayer?.IsGraceEntry(piece) == true;

    /// <summary>
    /// A person chose this piece: the move is made when the roll allows one, offered as a choice of dice and
    /// group moves when it allows several, and explained when it allows none.
    /// </summary>
    public void TryMoveByHand(Piece piece)
    {
        MoveChooser.For(this).Click(piece);
        keyboardFocus = -1;
    }

    /// <summary>Space throws; Tab or the arrows move the focus over the marked pieces; Enter moves it.</summary>
    private void KeyboardControls()
    {
        var input = World.Input;
        if (input.GetKeyDown("Space") && throwEnabled && Dice?.isReady == true)
        {
            ThrowDice();
            return;
        }
        if (!moveEnabled || currentPlayer is null) return;
        var marked = currentPlayer.pieces.Where(p => p.highlighted).ToList();
        if (marked.Count == 0) return;
        int step = input.GetKeyDown("Tab") || input.GetKeyDown("Right") || input.GetKeyDown("Down") ? 1
            : input.GetKeyDown("Left") || input.GetKeyDown("Up") ? -1 : 0;
        if (step != 0) keyboardFocus = ((keyboardFocus < 0 ? (step > 0 ? -1 : 0) : keyboardFocus) + step + marked.Count) % marked.Count;
        if (input.GetKeyDown("Enter"))
            TryMoveByHand(marked[Math.Clamp(keyboardFocus, 0, marked.Count - 1)]);
    }

    /// <summary>The marked piece with the keyboard focus, for drawing the focus ring.</summary>
    public Piece? FocusedPiece
    {
        get
        {
            if (keyboardFocus < 0 || currentPlayer is null || !moveEnabled) return null;
            var marked = currentPlayer.pieces.Where(p => p.highlighted).ToList();
            return marked.Count == 0 ? null : marked[Math.Min(keyboardFocus, marked.Count - 1)];
        }
    }

    public IEnumerator AutoThrow()
    {
        var seat = currentPlayer;
        yield return new WaitForSeconds(AiDelay);
        if (!IsRunningOrPaused) yield break;
        // A pause during the wait drops the automatic throw; the player throws by hand.
        if (State == GameManager.GameState.Paused) yield break;
        while (Dice?.isReady != true && State == GameManager.GameState.Running && currentPlayer == seat)
            yield return new WaitForSeconds(0.1f);
        if (State == GameManager.GameState.Running && throwEnabled && currentPlayer == seat) ThrowDice();
    }

    public IEnumerator AutoMove()
    {
        var seat = currentPlayer;
        ignoreInput = true;
        yield return new WaitForSeconds(AiDelay);
        if (IsRunningOrPaused && moveEnabled && currentPlayer == seat)
            AIController.Instance?.AutoMove();
        ignoreInput = false;
    }

    /// <summary>
    /// Marks the moves the roll offers the person on turn: rings step along the longest way each piece may go
    /// (the ways of fewer dice lie on it), and an opponent's piece where one of those ways ends, and that the move
    /// would send home, is marked for capture. The ways are the model's legal moves, each with its own dice.
    /// </summary>
    public void StartPossiblePiecesAnimation()
    {
        possibleMoveAnimationActive = true;
        var seat = currentPlayer;
        if (seat is null || ringPool is null) return;
        if (HeldModel() is not { phase: MatchPhase.Move, roll: { } roll } m || m.current != seat.id) return;
        var ringColor = new Color(seat.color.r - 0.05f, seat.color.g - 0.05f, seat.color.b - 0.05f, 1f);
        bool fast = fastAnimations;
        var modelSeat = m.seats[seat.id];
        var offered = m.LegalMoves();
        foreach (var piece in seat.pieces)
        {
            int longest = 0;
            foreach (var (k, group, type) in offered)
            {
                if (k != piece.id || m.CheckMove(modelSeat, modelSeat.pieces[k], group, type, roll, out _, out int distance, out _) != MoveRefusal.None)
                    continue;
                longest = Math.Max(longest, distance);
                MarkCaptures(seat, piece, distance);
            }
            if (longest == 0) continue;
            var path = seat.GetMovePositions(piece, longest);
            for (int k = 0; k < path.Count; k++)
            {
                var ring = GetPossibleMoveAnimationObject();
                if (ring is null) break;
                ring.Transform.Position = path[k] + new Vector3(0, 0, -0.05f);
                var renderer = ring.GetComponentInChildren<Renderer>(true);
                if (renderer != null) renderer.color = ringColor;
                ring.SetActive(true);
                var anim = ring.GetComponent<TransformAnimation>() ?? ring.AddComponent<TransformAnimation>();
                anim.type = TransformAnimation.Type.Scale;
                anim.StartAnimation(Vector3.Zero, new Vector3(1.3f), fast ? 0.2f : 0.5f, (fast ? 0.1f : 0.25f) * k, disableObjectAfterwards: true,
                    reverse: true, reverseDuration: fast ? 0.05f : 0.15f, delayBeforeReverse: fast ? 0.1f : 0.3f,
                    repeat: true, delayBeforeRepeat: fast ? 0.2f : 0.5f);
            }
        }
    }

    /// <summary>Marks the opponents' pieces a move of the piece by the distance would send home.</summary>
    private void MarkCaptures(Player seat, Piece piece, int distance)
    {
        int destination = seat.GetPieceNewPosition(piece, distance);
        if (destination < 0 || board.castleFieldsEnabled && board.IsCastleField(destination)) return;
        foreach (var other in notFinishedPlayers)
        {
            if (other == seat) continue;
            foreach (var p in other.pieces)
            {
                if (p.inStartHouse || p.onSafeField || p.inFinishHouse || p.position != destination || p.highlight is null) continue;
                SetHighlightColor(p, MARKED_FOR_CAPTURE);
                p.highlighted = true;
            }
        }
    }

    public void StopPossiblePiecesAnimation()
    {
        possibleMoveAnimationActive = false;
        if (ringPool?.holder is { } rings)
            for (int i = 0; i < rings.ChildCount; i++)
                if (rings.GetChild(i) is { ActiveSelf: true } ring) ring.GetComponent<TransformAnimation>()?.StopAnimation();
        foreach (var other in players)
        {
            // Most moves find no opponent marked: a seat none of whose rings went on since the last look is
            // passed over before its standing is asked.
            if (other == currentPlayer || !other.marksMayShow || !IsStillPlaying(other)) continue;
            foreach (var p in other.pieces)
            {
                if (!p.highlighted || p.highlight is null) continue;
                SetHighlightColor(p, HIGHLIGHT_DEFAULT);
                p.highlighted = false;
            }
            other.marksMayShow = false;
        }
    }

    private static void SetHighlightColor(Piece p, Color c)
    {
        var sprite = p.highlight?.GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.color = c;
    }

    public SceneObject? GetPossibleMoveAnimationObject() => ringPool?.Get();
}
