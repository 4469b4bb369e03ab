using System.Numerics;
using GloopWorks.Engine;

namespace GloopWorks.Game.Shell;

/// <summary>
/// The privacy consent popup on its panel. Until it has been accepted once it comes into view when its level
/// starts; Accept stores that for good and removes the panel. Privacy opens the popup's own address.
/// </summary>
public sealed class privacypopup : Script
{
    public const string SettingKey = "popup";
    public const int Accepted = 100;

    /// <summary>The address the popup's Privacy button opens.</summary>
    public string? privacy;

    // Anything but 0 counts as accepted, whoever wrote it.
    protected override void Start()
    {
        if (Settings.GetInt(SettingKey) != 0) return;
        Object.LocalPosition = Vector3.Zero;
    }

    public void btnAccept()
    {
        Settings.SetInt(SettingKey, Accepted);
        Remove(Object);
    }

    public void btnPrivacy() => Device.OpenAddress(Need(privacy, nameof(privacy)));
}
