using GloopWorks.Engine;

namespace GloopWorks.Game.Delivery;

/// <summary>Packing station. Next loads the first truck level (level 7).</summary>
public sealed class scene8 : Script
{
    /// <summary>Drag8 calls it when a pack is picked up.</summary>
    public void btnClick() { }

    /// <summary>Drag8 calls it when a pack has been put in its place.</summary>
    public void moveNext() { }

    public void btnNext() => LoadLevel(7);
}

/// <summary>First truck level. Next loads the last truck level (level 8).</summary>
public sealed class scene9 : Script
{
    public void btnNext() => LoadLevel(8);
}

/// <summary>Last truck level, the end of the game: Home, Replay and Next.</summary>
public sealed class scene10 : Script
{
    public void btnHome() => LoadLevel(0);
    public void btnReplay() => LoadLevel(1);
    public void btnNext() => LoadLevel(2);
}
