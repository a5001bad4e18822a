/*
 * Computes short clips as mono float samples, hands them to Raylib as 16-bit sounds and plays them
 * by name. The constructor does the slow work once: it opens the device, walks through Clips, and
 * stores each name with a loaded source and its aliases. PlayOneShot then only looks up the name,
 * takes the next voice in turn and starts it. The ready flag, set once in the constructor, gates
 * both playing and Dispose, so without a device neither touches Raylib.
 */
using BoardRally.Engine.Audio;
using BoardRally.Engine.Platform;
using Raylib_cs;

namespace BoardRally.Desktop;

/// <summary>
/// The game's short sounds, synthesised at start-up (no sound files). A machine without an audio
/// device plays nothing and says so once in the log; an unknown clip name is logged once and skipped.
/// </summary>
public sealed unsafe class SynthAudio : IAudioOut, IDisposable
{
    public const int SAMPLE_RATE = 44100;
    /// <summary>Copies per clip, so a clip can overlap itself (dice rattling while the last one rings).</summary>
    private const int VOICES = 4;

    private readonly ILog log;
    /// <summary>
    /// Voices[0] is Source itself and the rest are aliases of it, which Dispose relies on when it
    /// frees them.
    /// </summary>
    private readonly Dictionary<string, (Sound Source, Sound[] Voices)> sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> nextVoice = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedUnknown = new(StringComparer.Ordinal);
    private readonly bool ready;

    public SynthAudio(ILog log, bool enabled = true)
    {
        this.log = log;
        if (!enabled) return;
        // Must come before InitAudioDevice, since the errors are printed while the device is being
        // opened.
        QuietAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error); // the failure is said once, below
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            log.Warn("No audio device could be opened; the game plays without sound.");
            return;
        }
        foreach (var (name, samples) in Clips())
        {
            var source = Load(samples);
            var voices = new Sound[VOICES];
            // An alias plays the source's sample data from its own position, so four voices cost
            // one copy of the samples.
            for (int i = 0; i < VOICES; i++) voices[i] = i == 0 ? source : Raylib.LoadSoundAlias(source);
            sounds[name] = (source, voices);
        }
    }

    public bool Ready => ready;

    [System.Runtime.InteropServices.DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    /// <summary>
    /// Native code calls this through a function pointer, so it must stay static and must not
    /// throw.
    /// </summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int err, nint format) { }

    /// <summary>
    /// ALSA prints a screenful of errors while it looks for a sound card that is not there; the game says
    /// it once instead (below). Where there is no ALSA there is nothing to quiet.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The library is bound at this first call, so a missing library or function surfaces here
        // and is ignored.
        try { snd_lib_error_set_handler(&IgnoreAlsaError); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
    /// <summary>
    /// Read when a clip starts; a voice already ringing keeps the volume it was given.
    /// </summary>
    public float Volume { get; set; } = 1f;

    public void PlayOneShot(string clip, float volumeScale = 1f)
    {
        if (!ready) return;
        if (!sounds.TryGetValue(clip, out var s))
        {
            if (reportedUnknown.Add(clip)) log.Warn($"No sound named '{clip}'.");
            return;
        }
        // Voices go 0, 1, 2, 3, 0: a fifth play in quick succession restarts the first voice even
        // if it still rings.
        int v = nextVoice.GetValueOrDefault(clip);
        nextVoice[clip] = (v + 1) % VOICES;
        var voice = s.Voices[v];
        Raylib.SetSoundVolume(voice, Math.Clamp(Volume * volumeScale, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    /// <summary>The synthesised clips by name, as mono samples in [-1, 1].</summary>
    public static IEnumerable<(string Name, float[] Samples)> Clips()
    {
        yield return ("dice", Dice());
        yield return ("move", Tone(0.09f, t => 700f - 900f * t, decay: 40f, shape: Wave.Sine));
        // The pitch falls from 620 Hz to 620 - 1400 × 0.3 = 200 Hz by the end.
        yield return ("capture", Tone(0.3f, t => 620f - 1400f * t, decay: 9f, shape: Wave.Square, gain: 0.35f));
        yield return ("finish", Notes([784f, 1046f], 0.11f, decay: 10f));
        yield return ("win", Notes([523f, 659f, 784f, 1046f], 0.13f, decay: 6f));
        yield return ("coins", Notes([1318f, 1760f], 0.08f, decay: 14f));
        yield return ("click", Tone(0.035f, _ => 1200f, decay: 90f, shape: Wave.Sine, gain: 0.6f));
    }

    private enum Wave { Sine, Square }

    private static float[] Tone(float seconds, Func<float, float> frequency, float decay, Wave shape, float gain = 0.8f)
    {
        var s = new float[(int)(seconds * SAMPLE_RATE)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SAMPLE_RATE;
            // Phase counts cycles and is summed sample by sample, so a gliding pitch bends
            // smoothly; at 1200 Hz each sample adds about 0.027. The pitch is held at 20 Hz or
            // more.
            phase += MathF.Max(frequency(t), 20f) / SAMPLE_RATE;
            float wave = shape == Wave.Sine ? MathF.Sin((float)(phase * Math.Tau)) : (phase % 1.0 < 0.5 ? 1f : -1f);
            s[i] = wave * MathF.Exp(-decay * t) * Attack(i) * gain;
        }
        return s;
    }

    private static float[] Notes(float[] frequencies, float noteSeconds, float decay)
    {
        int noteLength = (int)(noteSeconds * SAMPLE_RATE);
        // Notes start noteSeconds apart and the last gets 0.45 s to ring: two notes at 0.11 s make
        // about 0.56 s.
        var s = new float[noteLength * (frequencies.Length - 1) + (int)(0.45f * SAMPLE_RATE)];
        for (int n = 0; n < frequencies.Length; n++)
            for (int i = 0; n * noteLength + i < s.Length; i++)
            {
                float t = i / (float)SAMPLE_RATE;
                float ring = MathF.Sin(MathF.Tau * frequencies[n] * t) + 0.3f * MathF.Sin(MathF.Tau * 2f * frequencies[n] * t);
                // Added, not assigned, because earlier notes still ring under later ones.
                s[n * noteLength + i] += ring * MathF.Exp(-decay * t) * Attack(i) * 0.35f;
            }
        return s;
    }

    /// <summary>A few hard knocks of filtered noise, like a die bouncing on wood.</summary>
    private static float[] Dice()
    {
        var s = new float[(int)(0.42f * SAMPLE_RATE)];
        // The fixed seed gives the same rattle at each start.
        var noise = new Random(7);
        float[] hits = [0f, 0.07f, 0.15f, 0.22f, 0.29f, 0.34f];
        for (int h = 0; h < hits.Length; h++)
        {
            int start = (int)(hits[h] * SAMPLE_RATE);
            float strength = 1f - h * 0.13f;
            float low = 0f;
            // Each knock lasts at most 50 ms (2205 samples), by when the decay has brought it down
            // to about 3%.
            for (int i = 0; start + i < s.Length && i < SAMPLE_RATE / 20; i++)
            {
                float t = i / (float)SAMPLE_RATE;
                // Moves 35% of the way to a new random value in [-1, 1), which dulls the hiss and
                // keeps low within that range.
                low += ((float)noise.NextDouble() * 2f - 1f - low) * 0.35f;
                float knock = MathF.Sin(MathF.Tau * (380f + 60f * h) * t);
                s[start + i] += (low * 0.7f + knock * 0.5f) * MathF.Exp(-70f * t) * Attack(i) * strength * 0.7f;
            }
        }
        return s;
    }

    // A 2 ms fade-in so no clip starts with a click.
    private static float Attack(int i) => Math.Min(1f, i / (SAMPLE_RATE * 0.002f));

    private static Sound Load(float[] samples)
    {
        var pcm = new short[samples.Length];
        // Clamped first, as a sample beyond ±1 would not fit a short; 0.5 becomes 16383.
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        fixed (short* p = pcm)
        {
            // The full name is needed because the nested Wave enum hides Raylib's type.
            var wave = new Raylib_cs.Wave { SampleCount = (uint)pcm.Length, SampleRate = SAMPLE_RATE, SampleSize = 16, Channels = 1, Data = p };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var (source, voices) in sounds.Values)
        {
            // Starts at 1 because voice 0 is the source, which is unloaded last: the aliases share
            // its samples.
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(source);
        }
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
