using System.Collections;
using System.Globalization;
using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Timing;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Match;
using BoardRally.Game.Ui;
using BoardRally.Rules;

namespace BoardRally.Game.Replays;

/// <summary>
/// Plays a replay in its match scene: each recorded command goes to the match when the scene waits for it
/// (after the pause a computer would think), so throws, moves and captures animate as they did. Pause, a step
/// forward or back (the position played again on a fresh model and the scene put there), and 1×, 2× or 4×
/// (game time runs faster). Space pauses and plays, the arrow keys step.
/// </summary>
public sealed class ReplayPlayback : Component
{
    public static readonly int[] SPEEDS = [1, 2, 4];

    public GameController? match;
    public Replay? replay;
    /// <summary>How many commands have been given to the match.</summary>
    public int next { get; private set; }
    public bool paused { get; private set; }
    public int speed { get; private set; } = 1;
    /// <summary>Set when the scene refused a recorded command (never expected: the record was checked on the rules).</summary>
    public string? problem { get; private set; }

    /// <summary>A command is due once the pause before it has passed.</summary>
    private bool due;
    private float savedScale = 1f;
    private bool savedPaused;
    private Text? status;
    private Text? playLabel;

    public int count => replay?.steps.Count ?? 0;
    public bool atEnd => next >= count;

    public void Begin(GameController controller, Replay r)
    {
        match = controller;
        replay = r;
    }

    protected override void Start()
    {
        savedScale = World.Time.timeScale;
        savedPaused = World.Time.Paused;
        if (World.GetService<ITextMeasurer>() != null && GameManager.dialogManager != null) BuildBar();
        ShowStatus();
    }

    protected override void OnDestroy()
    {
        World.Time.timeScale = savedScale;
        World.Time.Paused = savedPaused;
        ReplayLauncher.Finished();
    }

    protected override void Update()
    {
        Layout();
        Keys();
        if (due || paused || problem != null || atEnd || match is null || replay is null || !Ready(replay.steps[next])) return;
        due = true;
        StartStep(GiveAfterPause());
    }

    /// <summary>Waits as long as a computer would think (game time, so a pause holds it and 4× shortens it), then gives the command.</summary>
    private IEnumerator GiveAfterPause()
    {
        yield return new WaitForSeconds(match!.AiDelay);
        due = false;
        if (!paused && problem is null && !atEnd && Ready(replay!.steps[next])) Give();
    }

    private void Keys()
    {
        var input = World.Input;
        if (GameManager.dialogManager is { isActiveDialog: true }) return;
        if (input.GetKeyDown("Space")) TogglePause();
        if (input.GetKeyDown("Right")) StepForward();
        if (input.GetKeyDown("Left")) StepBack();
    }

    /// <summary>Whether the scene waits for this command now (the seat's dice to be thrown, a move to be chosen).</summary>
    private bool Ready(MatchCommand command)
    {
        if (match is null || GameManager.instance?.gameState is GameManager.GameState.Ended) return false;
        return command switch
        {
            ThrowCommand => match.aiThrowEnabled && !match.betweenTurns,
            MoveCommand => match.aiMoveEnabled && !match.aiThrowEnabled,
            PassCommand => (match.aiThrowEnabled && !match.betweenTurns) || match.aiMoveEnabled,
            _ => true,
        };
    }

    private void Give()
    {
        var command = replay!.steps[next];
        var result = match!.Submit(command);
        if (!result.accepted)
        {
            problem = $"This replay cannot go on: its step {next + 1} ({CommandText.Describe(command)}) was refused by the match.";
            World.Log.Warn(problem);
            GameManager.toast?.Show(problem, ToastManager.DURATION_SHORT);
        }
        else next++;
        ShowStatus();
    }

    public void TogglePause()
    {
        if (paused) Play();
        else Pause();
    }

    public void Pause()
    {
        paused = true;
        World.Time.Paused = true;
        ShowStatus();
    }

    public void Play()
    {
        paused = false;
        World.Time.Paused = false;
        ShowStatus();
    }

    /// <summary>1×, 2×, 4×: game time, and with it every animation and pause of the match, runs that much faster.</summary>
    public void SetSpeed(int factor)
    {
        speed = SPEEDS.Contains(factor) ? factor : 1;
        World.Time.timeScale = savedScale * speed;
        ShowStatus();
    }

    public void NextSpeed() => SetSpeed(SPEEDS[(Array.IndexOf(SPEEDS, speed) + 1) % SPEEDS.Length]);

    public void StepForward()
    {
        Pause();
        GoTo(next + 1);
    }

    public void StepBack()
    {
        Pause();
        GoTo(next - 1);
    }

    /// <summary>Puts the scene where the match stood after <paramref name="steps"/> commands, played on a fresh model.</summary>
    public void GoTo(int steps)
    {
        if (match is null || replay is null) return;
        steps = Math.Clamp(steps, 0, count);
        var position = replay.MatchAfter(steps);
        ThrowCommand? last = null;
        for (int i = steps - 1; i >= 0 && last is null; i--) last = replay.steps[i] as ThrowCommand;
        StopAllSteps();
        due = false;
        match.RestorePosition(position, last?.values);
        // The hint line shows the last throw of the position, as it would have after it.
        if (last != null && match.GetPlayer(last.seat) is { } thrower && Roll.Of(replay.record.DiceKind, last.values) is { } roll)
            match.throwWatch?.Invoke(thrower, roll.dicePoints);
        next = steps;
        problem = null;
        ShowStatus();
    }

    private void ShowStatus()
    {
        var c = CultureInfo.InvariantCulture;
        if (status != null)
            status.text = atEnd ? string.Create(c, $"Replay · the end ({count} steps)") : string.Create(c, $"Replay · step {next} of {count}");
        if (playLabel != null) playLabel.text = paused ? "▶ Play" : "Pause";
        ShowSpeed();
    }

    private RectTransform? bar;
    private readonly List<(Image back, int factor)> speedButtons = new();
    private bool? laidOutPortrait;

    private const float BAR_WIDTH = 400;
    private const float ROW = 54;
    private const float LABEL = Theme.SMALL - 4;
    private const float PAD = 12;

    private void BuildBar()
    {
        var layer = World.CreateObject("ReplayControls", gameObject.Parent);
        UiKit.AddScreenCanvas(layer, Theme.SORT_MATCH_UI);
        // Space and the arrow keys belong to the replay (Keys), not to a focus ring over its buttons.
        layer.GetComponent<ScreenScaledCanvas>()!.keyboardWhen = () => false;
        var box = UiKit.Box(layer, "ReplayBar", Theme.Hex(0x0E1E38, 0.82f), Theme.RADIUS, blocksPointer: true);
        bar = box.rectTransform;
        status = UiKit.Label(box.gameObject, "Status", "", Theme.SMALL, Theme.TextOnDark);
        status.wordWrap = false;
        status.bestFit = true;
        status.minFontSize = Theme.CAPTION - 6;
        Place(status.rectTransform, 0, 0, BAR_WIDTH - 2 * PAD);
        Add("BackButton", "◀ Back", 1, 0, 112, StepBack);
        playLabel = Add("PlayButton", "Pause", 1, 120, 128, TogglePause);
        Add("ForwardButton", "Step ▶", 1, 256, 112, StepForward);
        for (int i = 0; i < SPEEDS.Length; i++)
        {
            int factor = SPEEDS[i];
            var label = Add("Speed" + factor, factor.ToString(CultureInfo.InvariantCulture) + "×", 2, i * 124, 116, () => SetSpeed(factor));
            speedButtons.Add((label.gameObject.Parent!.GetComponent<Image>()!, factor));
        }
        Layout();

        static void Place(RectTransform rt, float row, float x, float width) =>
            rt.Place(new Vector2(0, 1), new Vector2(width, ROW - 6), new Vector2(PAD + x, -PAD - row * ROW), new Vector2(0, 1));

        Text Add(string name, string label, float row, float x, float width, Action onClick)
        {
            var b = UiKit.Button(box.gameObject, name, label, new Vector2(width, ROW - 6), Theme.ButtonStyle.Secondary, LABEL);
            b.onClick.AddListener(onClick);
            Place(b.rectTransform, row, x, width);
            return b.gameObject.Find("Text")!.GetComponent<Text>()!;
        }
    }

    private void Layout()
    {
        if (bar is null) return;
        bool portrait = World.Screen.height > World.Screen.width;
        if (laidOutPortrait == portrait) return;
        laidOutPortrait = portrait;
        var size = new Vector2(BAR_WIDTH, 3 * ROW + 2 * PAD);
        // Landscape: in the left column above the Leave button. Portrait: beside the seats at the top, where
        // the board leaves the width free.
        if (portrait) bar.Place(new Vector2(1, 1), size, new Vector2(-16, -16), new Vector2(1, 1));
        else bar.Place(Vector2.Zero, size, new Vector2(16, 24 + 90 + 16), Vector2.Zero);
    }

    private void ShowSpeed()
    {
        foreach (var (back, factor) in speedButtons)
        {
            back.outlineColor = factor == speed ? Theme.Accent : Engine.Rendering.Color.clear;
            back.outlineWidth = factor == speed ? Theme.FOCUS_OUTLINE : 0;
        }
    }
}
