using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Components;
using GloopWorks.Game.Shell;

namespace GloopWorks.Game.Levels;

/// <summary>Level 0: outside the little factory. Play in the middle, Rate us and Privacy at the bottom left, three advert buttons at the bottom right.</summary>
public static class MainMenuLevel
{
    public const float PlayX = 0f, PlayY = -0.6f;

    public static void Build(World w)
    {
        var k = new LevelKit(w);
        k.Background("menu", "bg_menu");

        // The background music: the first copy persists and plays on through every level.
        var music = k.Obj("bgMusic", 0f, 0f);
        music.AddComponent<BgSoundController>();
        music.AddComponent(new AudioSource { Clip = "music", Loop = true, PlayOnAwake = true, IsMusic = true, Volume = 0.8f });

        var menu = k.Controller<mainmenu>("mainmenu");
        k.StationSounds();

        k.Text("title", "GloopWorks", 0f, 3.3f, 1.35f, order: 20, color: Palette.Cream);
        k.Sprite("mascot", "menu", "mascot", -5.4f, -2.45f, 10);
        k.Sprite("mascot2", "menu", "mascot2", -3.3f, -2.85f, 11);

        k.Button("btnPlay", "ui", "btn_play", PlayX, PlayY, menu.Object, nameof(mainmenu.btnPlay)).Object.AddComponent<ButtonEffect>();
        k.Button("btnRateUs", "ui", "btn_rate", -7.7f, -3.9f, menu.Object, nameof(mainmenu.btnRateUs));
        k.Button("btnPrivacy", "ui", "btn_privacy", -7.7f, -2.2f, menu.Object, nameof(mainmenu.btnPrivacy));
        k.Button("btnAd1", "ui", "btn_ad1", 4.1f, -3.9f, menu.Object, nameof(mainmenu.btn1));
        k.Button("btnAd2", "ui", "btn_ad2", 5.9f, -3.9f, menu.Object, nameof(mainmenu.btn2));
        k.Button("btnAd3", "ui", "btn_ad3", 7.7f, -3.9f, menu.Object, nameof(mainmenu.btn3));

        PrivacyPopup(k);
        ExitDialogPanel(k);

        // A child who waits is shown the tick of the consent popup while it is up, then Play.
        var guide = k.Guide(k.Named("btnAccept", "btnPlay"));
        guide.blockers = k.Named("exitDialog");
    }

    /// <summary>The address the consent popup's own Privacy button opens.</summary>
    public const string PopupPrivacyAddress = "https://gloopworks.github.io/privacy/#adverts";

    /// <summary>Where the consent popup waits, well below the view, until its script brings it to (0, 0).</summary>
    public static readonly Vector3 PopupHidden = new(0f, -12f, 0f);

    // Depths: nearer the camera is smaller z. A panel's blocker lies in front of everything under it and its own
    // buttons in front of the blocker, so a tap on a panel never reaches the menu behind it. The exit dialog
    // lies in front of the popup.
    private const float PopupBlockerZ = -1.5f, PopupButtonZ = -2f, DialogBlockerZ = -3f, DialogButtonZ = -3.5f;

    /// <summary>
    /// The consent popup: a veil over the whole menu, the panel with the policy's page and its Privacy button on
    /// the left and a big tick to accept on the right. Until it is accepted nothing of the menu can be tapped.
    /// </summary>
    private static void PrivacyPopup(LevelKit k)
    {
        var popup = k.Obj("privacyPopup", PopupHidden.X, PopupHidden.Y);
        popup.AddComponent(new privacypopup { privacy = PopupPrivacyAddress });
        var veil = k.Obj("popupVeil", 0f, 0f, popup);
        veil.LocalScale = new Vector3(20f, 12f, 1f);
        k.Sprite(veil, "ui", "veil", 200, new Color4(1f, 1f, 1f, 0.55f));
        veil.AddComponent(new BoxCollider { Center = new Vector3(0f, 0f, PopupBlockerZ), Size = new Vector3(1f, 1f, 0.2f) });
        k.Sprite("popupPanel", "ui", "panel", 0f, -0.35f, 210, popup);   // a little low, clear of the title
        k.Sprite("popupPage", "ui", "privacy_page", -2.1f, 0.3f, 220, popup);
        k.Button("btnPopupPrivacy", "ui", "btn_privacy", -2.1f, -1.9f, popup, nameof(privacypopup.btnPrivacy), order: 230, parent: popup)
            .Object.LocalPosition = new Vector3(-2.1f, -1.9f, PopupButtonZ);
        var accept = k.Button("btnAccept", "ui", "btn_yes", 2.1f, -0.45f, popup, nameof(privacypopup.btnAccept), order: 230, parent: popup).Object;
        accept.LocalPosition = new Vector3(2.1f, -0.45f, PopupButtonZ);
        accept.LocalScale = new Vector3(1.45f, 1.45f, 1f);
        accept.AddComponent<ButtonEffect>();
    }

    /// <summary>
    /// The exit dialog, waiting at (10, 0) just past the right edge of the view: a narrow card that fits in the
    /// 1.1 units between the view's edge and that point, with a door to go out by, Yes and No below it.
    /// </summary>
    private static void ExitDialogPanel(LevelKit k)
    {
        var dialog = k.Sprite("exitDialog", "ui", "exit_card", ExitDialog.Hidden.X, ExitDialog.Hidden.Y, 300);
        dialog.AddComponent<ExitDialog>();
        var (min, size) = dialog.GetComponent<SpriteRenderer>()!.LocalRect;
        dialog.AddComponent(new BoxCollider { Center = new Vector3(min + size / 2f, DialogBlockerZ), Size = new Vector3(size, 0.2f) });
        k.Button("btnYes", "ui", "btn_yes", 0f, 0.1f, dialog, nameof(ExitDialog.BtnYes), order: 310, parent: dialog)
            .Object.LocalPosition = new Vector3(0f, 0.1f, DialogButtonZ);
        k.Button("btnNo", "ui", "btn_no", 0f, -1.6f, dialog, nameof(ExitDialog.BtnNo), order: 310, parent: dialog)
            .Object.LocalPosition = new Vector3(0f, -1.6f, DialogButtonZ);
    }
}
