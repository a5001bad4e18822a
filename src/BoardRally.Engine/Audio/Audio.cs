namespace BoardRally.Engine.Audio;

/// <summary>Plays short clips by name.</summary>
public interface IAudioOut
{
    float Volume { get; set; }
    void PlayOneShot(string clip, float volumeScale = 1f);
}

/// <summary>The headless audio out: remembers what played.</summary>
public sealed class RecordingAudioOut : IAudioOut
{
    private readonly List<(string Clip, float Volume)> played = new();
    public float Volume { get; set; } = 1f;
    public IReadOnlyList<(string Clip, float Volume)> Played => played;
    public void PlayOneShot(string clip, float volumeScale = 1f) => played.Add((clip, volumeScale * Volume));
    public void Clear() => played.Clear();
}

/// <summary>Component-side handle: a named clip and its volume, played through the world's audio out.</summary>
public sealed class AudioClip(string name)
{
    public string name { get; } = name;
    public override string ToString() => name;
}
