using System.Collections;
using System.Numerics;
using BoardRally.Engine;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Timing;
using BoardRally.Engine.Scenes;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Dice;

/// <summary>
/// One six-sided die. Side s shows s + 1 points; a throw tumbles the die once around and lets it settle
/// with the thrown side facing the camera.
/// </summary>
public class CubicalDice : Component, IDice
{
    public const float ROTATION_DURATION = 0.2f;
    public const float FAST_ROTATION_DURATION = 0.1f;
    /// <summary>The settle phase takes this long with or without fast animations.</summary>
    public const float SETTLE_DURATION = 0.1f;

    /// <summary>Face value of the last throw or imposed value; 0 until the first throw.</summary>
    public int points;

    /// <summary>The body, drawn in the seat's material.</summary>
    public ShapeRenderer? body;
    /// <summary>The die's second material, shared by all its pips.</summary>
    public Material pipsMaterial = new(CubicalDiceModel.PIPS_COLOR, "pips");

    private bool mIsReady;
    private TimedStep? roll;

    public int diceType => GameSettings.DICE_TYPE_CUBICAL;
    public bool isReady => mIsReady;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        mIsReady = true;
        Rotate(World.Random.Range(0, 6), false);
    }

    public void Throw()
    {
        mIsReady = false;
        int side = World.Random.Range(0, 6);
        points = GetPointsBySide(side);
        Rotate(side, true);
    }

    /// <summary>Keeps the value as given; anything outside 1-5 shows the six.</summary>
    public void SetPoints(int points)
    {
        this.points = points;
        Rotate(GetSideByPoints(points), true);
    }

    public static int GetPointsBySide(int side) => side >= 0 && side <= 4 ? side + 1 : 6;

    public static int GetSideByPoints(int points) => points >= 1 && points <= 5 ? points - 1 : 5;

    /// <summary>Turns the die to rest on a side, tumbling there or at once.</summary>
    public void Rotate(int side, bool animation)
    {
        var target = RestingTurn(side, World.Random.Range(0, 4), World.Random.Range(0, 2));
        roll?.Stop();
        roll = null;
        if (!animation)
        {
            transform.Rotation = target;
            return;
        }
        mIsReady = false;
        roll = StartStep(RotateAnimation(target));
        // An inactive die cannot animate; it still must not stay unready for ever.
        if (!roll.IsRunning)
        {
            transform.Rotation = target;
            mIsReady = true;
        }
    }

    // Every resting attitude (side, quarter turns, coin) worked out once: a throw only picks one.
    private static readonly Quaternion[] RESTING_TURNS = BuildRestingTurns();

    private static Quaternion[] BuildRestingTurns()
    {
        var turns = new Quaternion[6 * 4 * 2];
        for (int side = 0; side < 6; side++)
            for (int q = 0; q < 4; q++)
                for (int coin = 0; coin < 2; coin++)
                    turns[(side * 4 + q) * 2 + coin] = Euler.ToQuaternion(GetRestingAngles(side, q, coin));
        return turns;
    }

    /// <summary>The rotation of <see cref="GetRestingAngles"/>.</summary>
    public static Quaternion RestingTurn(int side, int quarterTurns, int coin) =>
        (uint)side < 6u ? RESTING_TURNS[(side * 4 + (quarterTurns & 3)) * 2 + (coin & 1)] : Euler.ToQuaternion(GetRestingAngles(side, quarterTurns, coin));

    /// <summary>
    /// Euler angles (x, y, z; applied z, x, y) that bring a side face-on to the camera. The same side rests
    /// in several attitudes: <paramref name="quarterTurns"/> (0-3) spins it about the viewing axis and
    /// <paramref name="coin"/> (0-1) picks between two equivalent rows.
    /// </summary>
    public static Vector3 GetRestingAngles(int side, int quarterTurns, int coin)
    {
        float r90 = 90f * (quarterTurns & 3);
        return side switch
        {
            0 => new Vector3(r90, 90f, 0f),
            1 => coin == 0 ? new Vector3(90f, 0f, 180f) : new Vector3(270f, 0f, 0f),
            2 => new Vector3(0f, 0f, r90),
            3 => new Vector3(0f, 180f, r90),
            4 => new Vector3(r90, 270f, 270f),
            _ => coin == 0 ? new Vector3(90f, 270f, 0f) : new Vector3(270f, 270f, 0f),
        };
    }

    // The controller the die belongs to, looked up once: a die stays with its controller.
    private DiceController? mController;

    private bool fastAnimations
    {
        get
        {
            if (mController is null || mController.IsDestroyed) mController = gameObject.GetComponentInParent<DiceController>();
            return mController?.fastAnimations ?? false;
        }
    }

    // The die's one roll, begun again at every throw: a throw makes no new animation object.
    private Roll? mRoll;

    private IEnumerator RotateAnimation(Quaternion target) => (mRoll ??= new Roll(this)).Begin(target);

    /// <summary>
    /// Tumble: one full turn about every axis, so the die spins visibly and comes back where it was; then it
    /// settles onto the thrown side, starting in the frame the tumble ended. Where nothing draws, the frames and
    /// the moment of readiness stay the same but only the resting turn is set.
    /// </summary>
    private sealed class Roll(CubicalDice die) : IEnumerator
    {
        private enum Phase { Begin, Tumble, Settle, Done }

        private Phase phase = Phase.Done;
        private Quaternion target, from;
        private Vector3 start, end;
        private bool shown;
        private float duration, t;

        public Roll Begin(Quaternion target)
        {
            this.target = target;
            phase = Phase.Begin;
            return this;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            var transform = die.transform;
            float dt = die.Time.deltaTime;
            switch (phase)
            {
                case Phase.Begin:
                    shown = die.World.Rendered;
                    start = shown ? transform.LocalEulerAngles : Vector3.Zero;
                    end = start + new Vector3(360f, 360f, 360f);
                    duration = die.fastAnimations ? FAST_ROTATION_DURATION : ROTATION_DURATION;
                    t = 0f;
                    phase = Phase.Tumble;
                    return true;
                case Phase.Tumble:
                    t = MathF.Min(1f, t + dt / duration);
                    if (shown) transform.LocalEulerAngles = SlerpAngles(start, end, t);
                    if (t < 1f) return true;
                    from = shown ? transform.Rotation : target;
                    t = 0f;
                    phase = Phase.Settle;
                    goto case Phase.Settle;
                case Phase.Settle:
                    t = MathF.Min(1f, t + dt / SETTLE_DURATION);
                    if (shown || t >= 1f) transform.Rotation = t < 1f ? Quaternion.Lerp(from, target, t) : target;
                    if (t < 1f) return true;
                    phase = Phase.Done;
                    die.mIsReady = true;
                    die.roll = null;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>Spherical blend of two angle triples taken as vectors: direction along the arc, length linearly.</summary>
    internal static Vector3 SlerpAngles(Vector3 a, Vector3 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-5f || lb < 1e-5f) return Vector3.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        float omega = MathF.Acos(Math.Clamp(Vector3.Dot(na, nb), -1f, 1f));
        Vector3 direction;
        if (omega < 1e-4f || MathF.PI - omega < 1e-4f)
            direction = Vector3.Lerp(na, nb, t);
        else
            direction = (MathF.Sin((1f - t) * omega) * na + MathF.Sin(t * omega) * nb) / MathF.Sin(omega);
        if (direction.LengthSquared() < 1e-12f) return Vector3.Lerp(a, b, t);
        return Vector3.Normalize(direction) * (la + (lb - la) * t);
    }
}
