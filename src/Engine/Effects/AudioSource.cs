/*
 * Starts and stops sounds through the platform's audio, keeping only the handle of the latest one,
 * which IsPlaying and Stop act on.
 */
namespace GloopWorks.Engine;

/// <summary>Plays a named clip through the audio port.</summary>
public sealed class AudioSource : Component
{
    private int _handle;
    private bool _hasHandle;

    public string Clip { get; set; } = string.Empty;
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public bool PlayOnAwake { get; set; }
    /// <summary>Background music (follows the music volume) rather than an effect.</summary>
    public bool IsMusic { get; set; }

    public int PlayCount { get; private set; }
    public bool IsPlaying => _hasHandle && World.Platform.Audio.IsPlaying(_handle);

    public void Play() => Play(Clip);

    public void Play(string clip)
    {
        if (string.IsNullOrEmpty(clip)) return;
        // The old loop must end before its handle is overwritten, or Stop could no longer reach
        // it; one-shots may overlap.
        if (Loop && _hasHandle) World.Platform.Audio.Stop(_handle);
        PlayCount++;
        _handle = World.Platform.Audio.Play(new SoundRequest(clip, Object.Name, Volume, Loop, IsMusic));
        _hasHandle = true;
    }

    public void Stop()
    {
        if (_hasHandle) World.Platform.Audio.Stop(_handle);
        _hasHandle = false;
    }

    internal override void OnBecameLive()
    {
        // A source that has already played does not start again when it becomes live once more.
        if (PlayOnAwake && PlayCount == 0) Play();
    }

    internal override void OnDetach() => Stop();

    protected internal override Component CloneForCopy()
    {
        var c = (AudioSource)base.CloneForCopy();
        // Without this the copy's Stop would act on the original's sound.
        c._hasHandle = false;
        c.PlayCount = 0;
        return c;
    }
}
