using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Game.Profile;
using static BoardRally.Game.Cosmetics.ArtKit;

namespace BoardRally.Game.Cosmetics;

/// <summary>
/// Colour is never the only sign of a seat: with this option on, every seat's pieces, dice and lane carry the
/// seat's own symbol (circle, square, triangle, diamond, star, cross). The choice is kept in the profile.
/// </summary>
public static class SeatSymbols
{
    public const string OPTION_KEY = "options_seat_symbols";
    public const string CHILD = "SeatSymbol";
    public const int SIZE = 96;

    public enum Symbol { Circle = 0, Square = 1, Triangle = 2, Diamond = 3, Star = 4, Cross = 5 }

    /// <summary>The option as stored (off until the player turns it on).</summary>
    public static bool enabled
    {
        get => Prefs.Load(OPTION_KEY, false);
        set
        {
            if (value == enabled) return;
            Prefs.Save(OPTION_KEY, value);
            Prefs.SaveToDisk();
            Analytics.LogSelectContent(OPTION_KEY, value ? "True" : "False");
            foreach (var mark in activeMarks) mark.Apply(value);
        }
    }

    public static Symbol Of(int seat) => (Symbol)(((seat % 6) + 6) % 6);

    // One sprite per symbol, drawn the first time it is asked for; every match scene asks dozens of times.
    private static readonly Sprite?[] sprites = new Sprite?[6];

    /// <summary>The white symbol of a seat with a dark outline, readable on any colour.</summary>
    public static Sprite GetSprite(int seat)
    {
        var symbol = Of(seat);
        if (Volatile.Read(ref sprites[(int)symbol]) is { } drawn) return drawn;
        lock (sprites)
        {
            if (sprites[(int)symbol] is { } s) return s;
            var canvas = new PixelCanvas(SIZE, SIZE);
            var p = canvas.Whole();
            var shape = Outline(symbol);
            p.Fill(shape.Grow(0.1f), Ink.WithAlpha(0.85f));
            p.Fill(shape, White);
            s = Sprite.Whole(canvas.ToTexture("seat-symbol-" + symbol), SIZE, "seat-symbol-" + symbol);
            Volatile.Write(ref sprites[(int)symbol], s);
            return s;
        }
    }

    /// <summary>The symbol's shape in a 1 × 1 picture, kept within 0.12 of the edges for its outline.</summary>
    public static Shape Outline(Symbol symbol) => symbol switch
    {
        Symbol.Circle => Shape.Circle(0.5f, 0.5f, 0.3f),
        Symbol.Square => Shape.Box(0.5f, 0.5f, 0.26f, 0.26f, 0.03f),
        Symbol.Triangle => Shape.Regular(new Vector2(0.5f, 0.56f), 3, 0.36f),
        Symbol.Diamond => Shape.Regular(new Vector2(0.5f, 0.5f), 4, 0.37f),
        Symbol.Star => Shape.Star(new Vector2(0.5f, 0.53f), 5, 0.38f, 0.17f),
        _ => Shape.Box(0.5f, 0.5f, 0.35f, 0.11f).Union(Shape.Box(0.5f, 0.5f, 0.11f, 0.35f)),
    };

    /// <summary>
    /// Puts seat <paramref name="seat"/>'s symbol on <paramref name="target"/> as the child "SeatSymbol",
    /// <paramref name="size"/> world units across (in the target's own scale) at <paramref name="position"/>;
    /// it shows while the option is on.
    /// </summary>
    public static SceneObject Attach(SceneObject target, int seat, float size, Vector3 position)
    {
        var existing = target.Find(CHILD);
        if (existing != null) existing.Destroy();
        var o = target.World.CreateObject(CHILD, target);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = new Vector3(size, size, 1f);
        o.AddComponent(new SpriteRenderer { sprite = GetSprite(seat), material = new Material(Color.white) { unlit = true }, sortingOrder = 3 });
        o.AddComponent<SeatSymbolMark>().seat = seat;
        return o;
    }

    // The marks on active objects, each knowing its slot: the dozens a match scene makes and drops come and go in
    // constant time (a handler per mark on an event made every removal a search through all of them).
    private static readonly List<SeatSymbolMark> activeMarks = new();

    internal static void Track(SeatSymbolMark mark)
    {
        if (mark.slot >= 0) return;
        mark.slot = activeMarks.Count;
        activeMarks.Add(mark);
    }

    internal static void Untrack(SeatSymbolMark mark)
    {
        int slot = mark.slot;
        if (slot < 0) return;
        var last = activeMarks[^1];
        activeMarks[slot] = last;
        last.slot = slot;
        activeMarks.RemoveAt(activeMarks.Count - 1);
        mark.slot = -1;
    }

    internal static void ResetStatics()
    {
        foreach (var mark in activeMarks) mark.slot = -1;
        activeMarks.Clear();
    }
}

/// <summary>Shows its symbol picture only while the seat-symbol option is on.</summary>
public sealed class SeatSymbolMark : Component
{
    public int seat;

    /// <summary>Where the mark sits in the list of marks the option reaches; −1 while inactive.</summary>
    internal int slot = -1;

    protected override bool WantsUpdate => false;

    protected override void OnEnable()
    {
        SeatSymbols.Track(this);
        Apply(SeatSymbols.enabled);
    }

    protected override void OnDisable() => SeatSymbols.Untrack(this);

    internal void Apply(bool on)
    {
        if (GetComponent<SpriteRenderer>() is { } r) r.visible = on;
    }
}
