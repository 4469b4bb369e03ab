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

    /// <summary>Dark blue-grey ink for words on the cream cards.</summary>
    public static readonly Color4 Ink = Color4.FromHex(0x2F4858);

    /// <summary>
    /// The consent popup: the panel, with a title and two plain sentences for a grown-up, the Privacy button with
    /// its label on the left and the tick, labelled OK, on the right. It blocks taps only where it lies: Play,
    /// Privacy and the offer buttons around it answer as usual.
    /// </summary>
    private static void PrivacyPopup(LevelKit k)
    {
        var popup = k.Obj("privacyPopup", PopupHidden.X, PopupHidden.Y);
        popup.AddComponent(new privacypopup { privacy = PopupPrivacyAddress });
        var panel = k.Sprite("popupPanel", "ui", "panel", 0f, -0.35f, 210, popup);   // a little low, clear of the title
        var (min, size) = panel.GetComponent<SpriteRenderer>()!.LocalRect;
        panel.AddComponent(new BoxCollider { Center = new Vector3(min + size / 2f, PopupBlockerZ + 0.35f), Size = new Vector3(size, 0.2f) });
        Words(k, "popupTitle", "A word for grown-ups", 0f, 1.45f, 0.52f, popup, 220);
        Words(k, "popupLine1", "GloopWorks sends nothing anywhere.", 0f, 0.7f, 0.34f, popup, 220);
        Words(k, "popupLine2", "It keeps only its settings on this computer.", 0f, 0.2f, 0.34f, popup, 220);
        k.Button("btnPopupPrivacy", "ui", "btn_privacy", -2.3f, -1.3f, popup, nameof(privacypopup.btnPrivacy), order: 230, parent: popup)
            .Object.LocalPosition = new Vector3(-2.3f, -1.3f, PopupButtonZ);
        Words(k, "popupPrivacyLabel", "Privacy", -2.3f, -2.3f, 0.34f, popup, 220);
        var accept = k.Button("btnAccept", "ui", "btn_yes", 2.3f, -1.3f, popup, nameof(privacypopup.btnAccept), order: 230, parent: popup).Object;
        accept.LocalPosition = new Vector3(2.3f, -1.3f, PopupButtonZ);
        accept.LocalScale = new Vector3(1.2f, 1.2f, 1f);
        accept.AddComponent<ButtonEffect>();
        Words(k, "popupAcceptLabel", "OK", 2.3f, -2.4f, 0.4f, popup, 220);
    }

    /// <summary>
    /// The exit dialog, waiting at (10, 0) past the right edge of the view: the door tab at its own place, narrow enough to
    /// stay out of view there, its door showing above the card with the question and Yes and No, which lies to its right. The card fades with the
    /// slide and a veil over the menu darkens with it, so nothing of the dialog shows at its hidden place. Yes and No
    /// lie right of the tab's left edge: hidden, they too are out of reach.
    /// </summary>
    private static void ExitDialogPanel(LevelKit k)
    {
        var veil = k.Obj("exitVeil", 0f, 0f);
        veil.LocalScale = new Vector3(Letterbox.Width + 2f, Letterbox.Height + 2f, 1f);
        k.Sprite(veil, "ui", "veil", 290, new Color4(1f, 1f, 1f, 0f));

        var dialog = k.Sprite("exitDialog", "ui", "exit_card", ExitDialog.Hidden.X, ExitDialog.Hidden.Y, 300);
        dialog.AddComponent<ExitDialog>();
        var card = k.Sprite("exitCard", "ui", "panel", CardX, -0.5f, 305, dialog);   // the door at the tab's top shows above it
        card.LocalScale = new Vector3(0.72f, 0.72f, 1f);
        var (min, size) = card.GetComponent<SpriteRenderer>()!.LocalRect;
        card.AddComponent(new BoxCollider { Center = new Vector3(min + size / 2f, DialogBlockerZ), Size = new Vector3(size, 0.2f) });
        var (tabMin, tabSize) = dialog.GetComponent<SpriteRenderer>()!.LocalRect;
        dialog.AddComponent(new BoxCollider { Center = new Vector3(tabMin + tabSize / 2f, DialogBlockerZ), Size = new Vector3(tabSize, 0.2f) });
        Words(k, "exitQuestion", "Leave GloopWorks?", CardX, 0.55f, 0.52f, dialog, 310);
        k.Button("btnYes", "ui", "btn_yes", CardX - 1.25f, -0.75f, dialog, nameof(ExitDialog.BtnYes), order: 310, parent: dialog)
            .Object.LocalPosition = new Vector3(CardX - 1.25f, -0.75f, DialogButtonZ);
        Words(k, "exitYesLabel", "Yes", CardX - 1.25f, -1.8f, 0.4f, dialog, 310);
        k.Button("btnNo", "ui", "btn_no", CardX + 1.25f, -0.75f, dialog, nameof(ExitDialog.BtnNo), order: 310, parent: dialog)
            .Object.LocalPosition = new Vector3(CardX + 1.25f, -0.75f, DialogButtonZ);
        Words(k, "exitNoLabel", "No", CardX + 1.25f, -1.8f, 0.4f, dialog, 310);
        veil.AddComponent(new DialogVeil { dialog = dialog });
    }

    /// <summary>The exit card's middle, right of the door tab.</summary>
    private const float CardX = 2.4f;

    /// <summary>The view's size in world units, for the veil that covers it.</summary>
    private static class Letterbox
    {
        public const float Height = 10f;
        public const float Width = Height * 16f / 9f;
    }

    /// <summary>Words on a card: dark ink, no outline.</summary>
    private static void Words(LevelKit k, string name, string text, float x, float y, float size, SceneObject parent, int order)
    {
        var o = k.Obj(name, x, y, parent);
        o.AddComponent(new TextMesh { Text = text, Size = size, SortingOrder = order, Color = Ink, OutlineColor = new Color4(0f, 0f, 0f, 0f) });
    }
}
