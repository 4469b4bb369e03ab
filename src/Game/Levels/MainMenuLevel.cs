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
    }
}
