using GloopWorks.Engine;

namespace GloopWorks.Desktop.Host;

/// <summary>
/// The advertising service's stand-in. A desktop has no advertising service: initialisations and requests are
/// logged, and a request has no visible effect, as for a placement with no advert ready. Only when the
/// developers' card is asked for does an interstitial show a full-screen placeholder card, closing itself after
/// 2 s or on a click; the parents' gate then stands before the menu's offers, since one can show.
/// </summary>
internal sealed class AdvertStandIn : IAdvertising
{
    public const double CardSeconds = 2.0;
    private readonly bool _showCards;
    private readonly ParentsGate? _gate;
    private readonly Func<bool>? _fromMenu;

    /// <summary>
    /// With a gate, the offers of the menu's advert buttons (the requests made while <paramref name="fromMenu"/>
    /// says the menu is loaded) wait behind it; the adverts at the end of a level do not.
    /// </summary>
    public AdvertStandIn(bool showCards, ParentsGate? gate = null, Func<bool>? fromMenu = null)
    {
        _showCards = showCards;
        _gate = gate;
        _fromMenu = fromMenu;
    }

    /// <summary>The placement on the card now showing, or null.</summary>
    public int? Showing { get; private set; }
    public double ShownFor { get; private set; }

    public void Initialise(bool consent) => Log.Info($"adverts: initialised, consent {(consent ? "true" : "false")}");

    public void ShowInterstitial(int placement)
    {
        Log.Info($"adverts: interstitial requested, placement {placement}{(_showCards ? "" : " (cards off)")}");
        // Nothing can show: no gate, nothing to wait for, the game goes on at once.
        if (!_showCards) return;
        if (_gate != null && _fromMenu?.Invoke() == true) _gate.Ask("show an offer", () => Show(placement));
        else Show(placement);
    }

    private void Show(int placement)
    {
        Showing = placement;
        ShownFor = 0;
    }

    public void Tick(double realSeconds)
    {
        if (Showing == null) return;
        ShownFor += realSeconds;
        if (ShownFor >= CardSeconds) Close();
    }

    public void Close() => Showing = null;
}
