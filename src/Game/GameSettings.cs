namespace GloopWorks.Game;

/// <summary>Settings fixed in the build.</summary>
public static class GameSettings
{
    public const string PackageId = "com.gloopworks.slimefactory";

    /// <summary>The store page, where Rate us leads.</summary>
    public const string StorePageAddress = "market://details?id=" + PackageId;

    /// <summary>The privacy policy page.</summary>
    public const string PrivacyPageAddress = "https://gloopworks.github.io/privacy/";
}
