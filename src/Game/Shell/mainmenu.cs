using GloopWorks.Engine;

namespace GloopWorks.Game.Shell;

/// <summary>The main menu: Play, Rate us, Privacy and the three advert buttons.</summary>
public sealed class mainmenu : Script
{
    protected override void Start() => Ads.Initialise(true);

    public void btnPlay() => LoadLevel(1);
    public void btnRateUs() => Device.OpenAddress(GameSettings.StorePageAddress);
    public void btnPrivacy() => Device.OpenAddress(GameSettings.PrivacyPageAddress);
    public void btn1() => Ads.ShowInterstitial(0);
    public void btn2() => Ads.ShowInterstitial(1);
    public void btn3() => Ads.ShowInterstitial(2);
}
