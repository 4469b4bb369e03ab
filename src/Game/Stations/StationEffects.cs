using GloopWorks.Engine;

namespace GloopWorks.Game.Stations;

/// <summary>
/// The two ways a station starts a machine effect. Each also plays the audio source that the level
/// content put on the effect's own object (a hiss with a spray, a hum with a mixer), so the sound
/// starts in the same line as the effect; an object without one stays silent.
/// </summary>
public static class StationEffects
{
    /// <summary>Plays the particle system, and its object's sound if it has one.</summary>
    public static void Spray(ParticleSystem particles)
    {
        particles.Play();
        particles.Object.GetComponent<AudioSource>()?.Play();
    }

    /// <summary>Switches on the object's animator, and plays its object's sound if it has one.</summary>
    public static void SwitchOn(SceneObject animated)
    {
        animated.Require<Animator>().Enabled = true;
        animated.GetComponent<AudioSource>()?.Play();
    }

    /// <summary>A turn about z in world coordinates, linear.</summary>
    public static TweenRequest TurnTo(float z, float seconds) => TweenRequest.RotateZ(z).Over(seconds).With(Ease.Linear);

    /// <summary>A rise (or fall) of the y scale, linear.</summary>
    public static TweenRequest ScaleYTo(float y, float seconds) => TweenRequest.ScaleY(y).Over(seconds).With(Ease.Linear);

    /// <summary>A slide along world x, linear.</summary>
    public static TweenRequest SlideXTo(float x, float seconds) => TweenRequest.MoveX(x).Over(seconds).With(Ease.Linear);
}
