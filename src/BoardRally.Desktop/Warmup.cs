using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using BoardRally.Engine;
using BoardRally.Engine.Rendering;

namespace BoardRally.Desktop;

/// <summary>
/// Code that a match's first frames would otherwise compile as they run, compiled on a worker thread while the
/// window opens instead. Most of the game comes precompiled, but not the runtime's vectorised sine and cosine (it
/// is made for the processor's widest instructions as the game runs: some 4 ms, which the first throw of the dice
/// spent turning the die), nor the library's generic code over value types: the window's own, first run where a
/// frame compares the interface's looks or sweeps the GPU copies gone unused, and numbers and points, first run by
/// the first throw and the first move (a millisecond or two each).
/// </summary>
internal static class Warmup
{
    public static Task Start() => Task.Run(Run);

    private static void Run()
    {
        Turns();
        UiRenderer.Warm();
        foreach (var (_, _) in new Dictionary<(Sprite, bool, bool), object> { [(null!, false, false)] = "" }) { }
        // Library code over numbers that a match's first throw and first move run: the throw's faces joined for the
        // log, a piece's path of points, counts by field.
        int[] faces = [3, 5];
        GC.KeepAlive(string.Join("+", faces));
        var path = new List<Vector3> { Vector3.One };
        path.AddRange((ReadOnlySpan<Vector3>)[Vector3.Zero]);
        path.AddRange(path.ToArray());
        foreach (var _ in path) { }
        path.Clear();
        var steps = new List<(Vector3, int)>(1) { (Vector3.Zero, 0) };
        steps.Add((Vector3.One, 1));
        IReadOnlyDictionary<int, int> counts = new Dictionary<int, int> { [1] = 2 };
        GC.KeepAlive(counts.GetValueOrDefault(1) + counts.GetValueOrDefault(2, 0) + steps.Count);
        // The frame figures (`--perf`) keep every frame's time.
        new List<double>(1) { 0.0 }.Add(1.0);
    }

    /// <summary>
    /// Turns from angles (a die's roll, a piece's turn). Compiled as the game runs rather than ahead of time, so it
    /// takes the same vectorised path as the game's code once that is compiled anew; small and large angles take
    /// different paths.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Turns()
    {
        float sum = 0f;
        foreach (float a in (ReadOnlySpan<float>)[0.25f, 2.5f, 40f, 3e5f])
        {
            var (s, c) = Vector128.SinCos(Vector128.Create(a, 2f * a, -a, 0.5f));
            sum += s.GetElement(0) + c.GetElement(1) + MathF.Sin(a) + MathF.Cos(a)
                + Euler.ToQuaternion(a, -a, 3f * a).W + Quaternion.CreateFromAxisAngle(Vector3.UnitY, a).W;
        }
        GC.KeepAlive(sum);
    }
}
