using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Components;

namespace GloopWorks.Game.Delivery;

/// <summary>
/// The truck levels' loading round, as the level content plays it. When the truck reaches a loading
/// place on the road it calls the level's <c>showArrow</c> (first place) or <c>showArrow2</c>
/// (second); the three packs waiting there come to the front. A pack let go over the truck's bed
/// lands in the nearest free place of its row on the bed and rides with the truck from then on;
/// let go elsewhere, it stays where it is (and leaves the bed if it was on it). Once all three are
/// on the bed, the arrow goes, the packs stay put, and <c>btnStringturnOn</c> gives the steering
/// back. Picking up a waiting pack clicks (the level's <c>btnClick</c>). While its button is locked,
/// the steering wheel is drawn greyed.
/// </summary>
public sealed class LoadingRound : Script
{
    public SceneObject? truck;
    /// <summary>The object that carries the level script.</summary>
    public SceneObject? level;
    public SceneObject? arrow;
    /// <summary>The steering wheel, greyed while its button is locked.</summary>
    public SceneObject? wheel;
    /// <summary>The truck's x at which each loading place is reached.</summary>
    public float stop1X;
    public float stop2X;
    public SceneObject[] packs1 = Array.Empty<SceneObject>();
    public SceneObject[] packs2 = Array.Empty<SceneObject>();
    /// <summary>The places on the bed (in the truck's own coordinates): the first stop's row, then the second's.</summary>
    public Vector2[] slots = Array.Empty<Vector2>();
    /// <summary>Where a pack let go counts as over the bed (the truck's own coordinates).</summary>
    public Vector2 bedMin;
    public Vector2 bedMax;
    /// <summary>The sorting order of packs that can be picked up, in front of the truck.</summary>
    public int frontOrder = 30;

    public static readonly Color4 Locked = new(0.72f, 0.76f, 0.8f, 1f);

    // 0 driving to the first place, 1 loading there, 2 driving to the second, 3 loading there, 4 all loaded.
    private int stage;
    private SceneObject?[] onBed = Array.Empty<SceneObject?>();

    /// <summary>0 before the first place, 1 loading there, 2 on to the second, 3 loading there, 4 everything loaded.</summary>
    public int Stage => stage;

    protected override void Start() => onBed = new SceneObject?[Need(slots, nameof(slots)).Length];

    protected override void Update()
    {
        var t = Need(truck, nameof(truck));
        var packs1 = Need(this.packs1, nameof(this.packs1));
        var packs2 = Need(this.packs2, nameof(this.packs2));
        switch (stage)
        {
            case 0 when t.Position.X >= stop1X:
                Arrive(nameof(scene9.showArrow), packs1);
                break;
            case 2 when t.Position.X >= stop2X:
                Arrive(nameof(scene9.showArrow2), packs2);
                break;
            case 1:
                Load(packs1, 0);
                break;
            case 3:
                Load(packs2, packs1.Length);
                break;
        }
        ShowWheelLock();
    }

    private void Arrive(string handler, SceneObject[] packs)
    {
        stage++;
        SendMessage(Need(level, nameof(level)), handler);
        foreach (var p in packs) p.Require<SpriteRenderer>().SortingOrder = frontOrder;
    }

    private void Load(SceneObject[] packs, int firstSlot)
    {
        var input = World.Input;
        if (input.PointerPressed && PackUnderPointer(packs)) SendMessage(Need(level, nameof(level)), nameof(scene9.btnClick));
        if (!input.PointerReleased) return;
        var t = Need(truck, nameof(truck));
        foreach (var p in packs) Settle(t, p, firstSlot, packs.Length);
        for (int i = 0; i < packs.Length; i++)
            if (onBed[firstSlot + i] == null) return;
        // All three are on the bed: they stay, and the steering comes back.
        foreach (var p in packs)
            if (p.GetComponent<Drag>() is { } drag) Remove(drag);
        if (arrow is { ChildCount: > 0 }) HintArrow.Hide(arrow);
        stage++;
        SendMessage(Need(level, nameof(level)), nameof(scene9.btnStringturnOn));
    }

    private void Settle(SceneObject t, SceneObject pack, int firstSlot, int count)
    {
        int mine = Array.IndexOf(onBed, pack);
        var local = ToTruck(t, pack.Position);
        bool over = local.X > bedMin.X && local.X < bedMax.X && local.Y > bedMin.Y && local.Y < bedMax.Y;
        if (!over)
        {
            if (mine < 0) return;
            onBed[mine] = null;
            pack.SetParent(null);
            return;
        }
        if (mine >= 0 && Vector2.Distance(new Vector2(pack.LocalPosition.X, pack.LocalPosition.Y), slots[mine]) < 1e-4f) return;
        if (mine >= 0) onBed[mine] = null;
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = firstSlot; i < firstSlot + count; i++)
        {
            if (onBed[i] != null) continue;
            float d = Vector2.DistanceSquared(slots[i], local);
            if (d < bestD) { bestD = d; best = i; }
        }
        onBed[best] = pack;
        pack.SetParent(t);
        pack.LocalPosition = new Vector3(slots[best], 0f);
        Object.GetComponent<AudioSource>()?.Play();
    }

    private static Vector2 ToTruck(SceneObject t, Vector3 world)
    {
        var p = world - t.Position;
        return new Vector2(p.X, p.Y);
    }

    private bool PackUnderPointer(SceneObject[] packs)
    {
        var hits = World.RaycastAll(World.MainCamera.ScreenPointToRay(World.Input.PointerPosition));
        if (hits.Count == 0) return false;
        return Array.IndexOf(packs, hits[0].Object) >= 0;
    }

    private void ShowWheelLock()
    {
        if (wheel == null || wheel.Removed) return;
        var button = wheel.GetComponent<PressButton>();
        var sprite = wheel.GetComponent<SpriteRenderer>();
        if (button == null || sprite == null) return;
        sprite.Color = button.Enabled ? Color4.White : Locked;
    }
}
