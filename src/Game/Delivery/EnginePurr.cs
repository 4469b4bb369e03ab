using GloopWorks.Engine;

namespace GloopWorks.Game.Delivery;

/// <summary>The truck's engine purrs (its looping audio source) while the truck rolls, and falls silent when it stands.</summary>
public sealed class EnginePurr : Script
{
    private float lastX;

    /// <summary>The purr is on.</summary>
    public bool Purring { get; private set; }

    protected override void Start() => lastX = Object.Position.X;

    protected override void Update()
    {
        float x = Object.Position.X;
        bool rolling = x != lastX;
        lastX = x;
        if (rolling == Purring) return;
        Purring = rolling;
        var engine = Object.Require<AudioSource>();
        if (rolling) engine.Play(); else engine.Stop();
    }
}
