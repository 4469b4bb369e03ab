using GloopWorks.Engine;

namespace GloopWorks.Game.Delivery;

/// <summary>The shipping box thuds softly (its audio source) each time a carton is put into it, that is into "scene8".</summary>
public sealed class PackedSound : Script
{
    /// <summary>The object that packed cartons become children of.</summary>
    public SceneObject? packing;
    private int packed;

    protected override void Start() => packed = Need(packing, nameof(packing)).ChildCount;

    protected override void Update()
    {
        int n = Need(packing, nameof(packing)).ChildCount;
        if (n > packed) Object.Require<AudioSource>().Play();
        packed = n;
    }
}
