/*
 * Update moves the shown value by a fixed step each frame from where UpdateNumber found it, and
 * clamps it onto the requested value at the end; SetNumber cancels a count and shows its value at
 * once.
 */
using System.Globalization;
using BoardRally.Engine.Audio;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Presentation;

/// <summary>
/// Counts a displayed coin amount towards a new value in about 20 frames whatever the change, ticking every
/// fifth frame.
/// </summary>
public sealed class NumberIncerementAnimation : Component
{
    public const int STEPS = 20;
    public const int TICK_EVERY = 5;

    public Text? coinsText;
    public long currentValue;
    public AudioClip? audioSource;
    public long requestedValue;
    public long valueDifference;
    public long valueStep;
    public int step;
    private bool mCounting;

    public bool isCounting => mCounting;

    public void SetNumber(long value)
    {
        mCounting = false;
        currentValue = value;
        Show();
    }

    public void UpdateNumber(long newValue)
    {
        if (newValue == currentValue) return;
        step = 0;
        requestedValue = newValue;
        valueDifference = newValue - currentValue;
        // From 100 to 1050 the step is 950 / 20 = 47: twenty frames reach 1040 and the 21st would
        // reach 1087, so Update clamps it to 1050. A change below 20 divides to 0 and uses a step
        // of 1 or -1, so 7 coins take 7 frames.
        valueStep = valueDifference / STEPS;
        if (valueStep == 0) valueStep = Math.Sign(valueDifference);
        mCounting = true;
    }

    protected override void Update()
    {
        if (!mCounting) return;
        // Missing settings count as sound on; only an explicit false mutes the tick.
        if (step % TICK_EVERY == 0 && audioSource != null && GameSettings.current?.sound != false)
            World.Audio.PlayOneShot(audioSource.name);
        step++;
        currentValue += valueStep;
        if (valueStep > 0 ? currentValue >= requestedValue : currentValue <= requestedValue)
        {
            currentValue = requestedValue;
            mCounting = false;
        }
        Show();
    }

    private void Show()
    {
        // The device's own thousands separator, as the player reads numbers elsewhere.
        if (coinsText != null) coinsText.text = currentValue.ToString("N0", CultureInfo.CurrentCulture);
    }
}
