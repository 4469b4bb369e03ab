using GloopWorks.Engine;

namespace GloopWorks.Desktop.Host;

/// <summary>
/// Music and effects on or off: kept in the settings, heard at once, switched by M and S anywhere (which flash the
/// changed switch on screen) or by the menu's toggles.
/// </summary>
internal sealed class SoundSwitches(FileSettingsStore settings, SoundControls controls, Func<SoundOut?> sound)
{
    public const string MusicOnKey = "musicOn";
    public const string EffectsOnKey = "effectsOn";

    public bool MusicOn => settings.GetInt(MusicOnKey, 1) != 0;
    public bool EffectsOn => settings.GetInt(EffectsOnKey, 1) != 0;

    /// <summary>Sets the sound device's volumes from the settings; nothing until the device is open.</summary>
    public void Apply()
    {
        if (sound() is not { } output) return;
        output.MusicVolume = MusicOn ? 1f : 0f;
        output.EffectsVolume = EffectsOn ? 1f : 0f;
    }

    public void Toggle(SoundControls.Channel channel, bool flash = false)
    {
        if (flash) controls.Flash(channel);
        var music = channel == SoundControls.Channel.Music;
        var key = music ? MusicOnKey : EffectsOnKey;
        bool on = settings.GetInt(key, 1) != 0;
        // Heard at once; the line is logged once the file holds it.
        settings.SetInt(key, on ? 0 : 1, $"sound: {(music ? "music" : "effects")} {(on ? "off" : "on")}");
        Apply();
    }
}
