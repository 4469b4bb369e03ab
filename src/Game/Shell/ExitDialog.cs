using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Components;

namespace GloopWorks.Game.Shell;

/// <summary>
/// The exit dialog on its panel in the main menu. The back key slides it in and locks Play and Rate us; No slides
/// it out and unlocks them; Yes quits. The back key never closes it.
/// </summary>
public sealed class ExitDialog : Script
{
    public const string PlayButton = "btnPlay";
    public const string RateUsButton = "btnRateUs";
    public static readonly Vector3 Shown = Vector3.Zero;
    public static readonly Vector3 Hidden = new(10f, 0f, 0f);
    public const float SlideSeconds = 0.3f;

    // Every frame the key is held, not only the first: a held key repeats the same slide, which the tweens drop.
    protected override void Update()
    {
        if (!World.Input.IsKeyHeld(Key.Escape)) return;
        Slide(Shown);
        GameManager.Instance.b_ExitDialogEnable = true;
        SetMenuButtons(false);
    }

    public void BtnYes() => Device.Quit();

    public void BtnNo()
    {
        GameManager.Instance.b_ExitDialogEnable = false;
        SetMenuButtons(true);
        Slide(Hidden);
    }

    private void Slide(Vector3 to) => Tween(Object, TweenRequest.Move(to).Over(SlideSeconds).With(Ease.OutQuad).Then(string.Empty, Object));

    private void SetMenuButtons(bool enabled)
    {
        Button(PlayButton).Enabled = enabled;
        Button(RateUsButton).Enabled = enabled;
    }

    private PressButton Button(string name) =>
        Find(name).GetComponent<PressButton>() ?? throw new MissingComponentException(name, nameof(PressButton));
}
