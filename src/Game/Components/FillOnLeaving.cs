using System.Numerics;
using GloopWorks.Engine;

namespace GloopWorks.Game.Components;

/// <summary>
/// An empty cup that shows its slime once it has been filled: its first child (the heap of slime) waits at
/// scale 0 and swells to full size as soon as the cup moves off the place where it stood at the start.
/// </summary>
public sealed class FillOnLeaving : Script
{
    public float growTime = 0.4f;
    private float _startX;
    private float _grown = -1f;

    protected override void Start()
    {
        _startX = Object.Position.X;
        if (Object.ChildCount > 0) Object.GetChild(Object.ChildCount - 1).LocalScale = new Vector3(0f, 0f, 1f);
    }

    protected override void Update()
    {
        if (_grown >= 1f || Object.ChildCount == 0) return;
        if (_grown < 0f)
        {
            if (MathF.Abs(Object.Position.X - _startX) < 0.02f) return;
            _grown = 0f;
        }
        _grown = MathF.Min(1f, _grown + DeltaTime / growTime);
        float s = Easing.Evaluate(Ease.OutBack, _grown);
        Object.GetChild(Object.ChildCount - 1).LocalScale = new Vector3(s, s, 1f);
    }
}
