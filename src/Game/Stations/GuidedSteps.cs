using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Components;

namespace GloopWorks.Game.Stations;

/// <summary>
/// The pieces every guided level uses with its own values: the hint arrow (shown and hidden by the
/// alpha of its first child's sprite, never by deactivation), step buttons that unlock one at a time
/// and spin when pressed, and the finale with its sound, optional advert, confetti and Next button.
/// </summary>
public static class GuidedSteps
{
    public const string ClickSound = "click";
    public const string LevelCompleteSound = "levelComplateSound";
    public const string EndParticles = "endparticles3";
    public const string NextButton = "btnNext";

    /// <summary>The arrow's sprite goes fully transparent; the arrow stays active, its effect runs on unseen.</summary>
    public static void HideArrow(SceneObject arrow) => HintArrow.Hide(arrow);

    /// <summary>Activates the arrow and makes its sprite fully opaque white.</summary>
    public static void ShowArrow(SceneObject arrow)
    {
        arrow.Active = true;
        HintArrow.Show(arrow);
    }

    /// <summary>Only the sprite's alpha, without activating the arrow.</summary>
    public static void ShowArrowSprite(SceneObject arrow) => HintArrow.Show(arrow);

    /// <summary>The arrow goes 0.7 above the button as it stands now, at z 0; it does not follow the button later.</summary>
    public static void PlaceArrowOver(SceneObject arrow, SceneObject button) => HintArrow.PlaceOver(arrow, button);

    /// <summary>Turns a step button about z to 720 degrees over 1 s, linear, in world coordinates.</summary>
    public static void Spin(Script level, SceneObject button) =>
        level.Tween(button, TweenRequest.RotateZ(720f).Over(1f).With(Ease.Linear));

    public static void Enable(SceneObject button) => button.Require<PressButton>().Enabled = true;
    public static void Disable(SceneObject button) => button.Require<PressButton>().Enabled = false;

    /// <summary>Enables the button, shows the arrow and places it over the button.</summary>
    public static void Unlock(SceneObject arrow, SceneObject button)
    {
        Enable(button);
        ShowArrow(arrow);
        PlaceArrowOver(arrow, button);
    }

    /// <summary>Plays the audio source of the named object.</summary>
    public static void PlaySound(Script level, string objectName) => level.Find(objectName).Require<AudioSource>().Play();

    public static void PlayEndParticles(Script level) => level.Find(EndParticles).Require<ParticleSystem>().Play();

    /// <summary>Moves the Next button into view over 1 s, linear, along the named coordinates only.</summary>
    public static void MoveNextIntoView(Script level, Vector2 target, Axes axes, bool local)
    {
        var next = level.Find(NextButton);
        var req = TweenRequest.Move(new Vector3(target, 0f), axes).Over(1f).With(Ease.Linear);
        level.Tween(next, local ? req.InLocal() : req);
    }

    /// <summary>
    /// The station finale: the level-complete sound (through the script's own finalSound), the advert
    /// when the level has one, the end particles, and the Next button's slide, all in one frame.
    /// </summary>
    public static void Finale(Script level, Action finalSound, int? advertPlacement, Vector2 nextTarget, Axes axes, bool local)
    {
        finalSound();
        if (advertPlacement is { } placement) level.Ads.ShowInterstitial(placement);
        PlayEndParticles(level);
        MoveNextIntoView(level, nextTarget, axes, local);
    }
}
