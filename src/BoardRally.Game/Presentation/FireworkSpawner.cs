using System.Collections;
using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Timing;

namespace BoardRally.Game.Presentation;

/// <summary>
/// Sprays short firework bursts around <see cref="position"/> every <see cref="speed"/> seconds of real time,
/// reusing finished bursts, and destroys them all when the run ends.
/// </summary>
public sealed class FireworkSpawner : Component
{
    public const string DEFAULT_EFFECT_TEMPLATE = "Effects/Firework";

    /// <summary>Colour pairs a burst blends between over its life (red, green, blue of 255).</summary>
    internal static readonly (Color A, Color B)[] COLOR_PAIRS =
    [
        (Rgb(220, 255, 0), Rgb(129, 255, 172)),
        (Rgb(129, 255, 172), Rgb(220, 255, 0)),
        (Rgb(86, 239, 253), Rgb(195, 0, 0)),
        (Rgb(195, 0, 0), Rgb(86, 239, 253)),
        (Rgb(142, 255, 120), Rgb(255, 164, 0)),
        (Rgb(255, 164, 0), Rgb(142, 255, 120)),
        (Rgb(72, 223, 217), Rgb(147, 7, 197)),
        (Rgb(147, 7, 197), Rgb(72, 223, 217)),
    ];

    /// <summary>How far around <see cref="position"/> a burst may go, and how often one goes up, unless told otherwise.</summary>
    public static readonly Vector3 DEFAULT_DISPERSION = new(7f, 7f, 0f);
    public const float DEFAULT_SPEED = 0.2f;

    public string effectTemplate = DEFAULT_EFFECT_TEMPLATE;
    public Vector3 position;
    public Vector3 dispersion = DEFAULT_DISPERSION;
    public float speed = DEFAULT_SPEED;
    public bool mRun;
    public double mTimeEnd = double.PositiveInfinity;
    public readonly List<SceneObject> mPool = new();

    private TimedStep? mStep;

    public bool isRunning => mRun;

    public void StartFirework() => Begin(double.PositiveInfinity);

    /// <summary>Runs for <paramref name="duration"/> seconds of real time, so pausing the game does not stretch it.</summary>
    public void StartFirework(float duration) => Begin(Time.realtimeSinceStartup + duration);

    public void StopFirework()
    {
        mRun = false;
        StopStep(mStep);
        mStep = null;
        ClearPool();
    }

    protected override void OnDisable() => StopFirework();

    private void Begin(double timeEnd)
    {
        StopStep(mStep);
        mRun = true;
        mTimeEnd = timeEnd;
        mStep = StartStep(Spawning());
    }

    private IEnumerator Spawning()
    {
        while (mRun && Time.realtimeSinceStartup < mTimeEnd - 1e-9)
        {
            Spawn();
            yield return new WaitForSecondsRealtime(speed);
        }
        mRun = false;
        mStep = null;
        ClearPool();
    }

    private void Spawn()
    {
        if (!World.Rendered)
        {
            // Nobody sees the burst; its colour and place still come from the game's random numbers, as a shown one's do.
            _ = World.Random.Range(0, COLOR_PAIRS.Length);
            _ = new Vector3(Offset(dispersion.X), Offset(dispersion.Y), Offset(dispersion.Z));
            return;
        }
        var burst = mPool.FirstOrDefault(o => !o.IsDestroyed && !o.ActiveSelf);
        if (burst is null)
        {
            burst = World.Templates.Create(effectTemplate, gameObject);
            mPool.Add(burst);
        }
        burst.SetActive(true);
        var pair = COLOR_PAIRS[World.Random.Range(0, COLOR_PAIRS.Length)];
        burst.Transform.Position = position + new Vector3(Offset(dispersion.X), Offset(dispersion.Y), Offset(dispersion.Z));
        var effect = burst.GetComponentInChildren<ParticleEffect>(includeInactive: true);
        if (effect is null) return;
        effect.colorOverLifetime = (pair.A, pair.B);
        effect.Play();
    }

    private float Offset(float d) => d > 0f ? World.Random.Range(-d, d) : 0f;

    private void ClearPool()
    {
        foreach (var o in mPool) o.Destroy();
        mPool.Clear();
    }

    private static Color Rgb(byte r, byte g, byte b) => Color.FromBytes(r, g, b);
}
