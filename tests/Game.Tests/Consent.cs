using GloopWorks.Testing;

namespace GloopWorks.Game.Tests;

/// <summary>
/// A settings file in which the consent popup has been accepted, for tests that use the menu's own buttons: a
/// fresh player meets the popup first, and until it is accepted nothing behind it can be tapped.
/// </summary>
internal static class Consent
{
    private static readonly Lazy<string> File = new(() =>
    {
        var path = Path.Combine(Path.GetTempPath(), $"gw-consent-{Guid.NewGuid():N}.txt");
        System.IO.File.WriteAllText(path, "popup=100\n");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => System.IO.File.Delete(path);
        return path;
    });

    public static HeadlessOptions Accepted => new() { SettingsPath = File.Value };
}

/// <summary>A settings file of a test's own, deleted with it.</summary>
internal sealed class SettingsFile : IDisposable
{
    public SettingsFile(string? text = null)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"gw-settings-{Guid.NewGuid():N}.txt");
        if (text != null) File.WriteAllText(Path, text);
    }

    public string Path { get; }

    public HeadlessOptions Options => new() { SettingsPath = Path };

    public string Text => File.Exists(Path) ? File.ReadAllText(Path) : "";

    public void Dispose()
    {
        File.Delete(Path);
        File.Delete(Path + ".tmp");
    }
}
