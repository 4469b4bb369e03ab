using GloopWorks.Engine;

namespace GloopWorks.Game.Minigame;

/// <summary>A soft thud from the object's own audio source whenever something lands in its trigger.</summary>
public sealed class LandingThud : Script
{
    protected override void OnTriggerEnter(SceneObject other) => Object.Require<AudioSource>().Play();
}
