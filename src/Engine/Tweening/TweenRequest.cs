using System.Numerics;

namespace GloopWorks.Engine;

public enum TweenKind { Move, Rotate, Scale }

public enum TweenLoop { None, Loop, PingPong }

/// <summary>Which coordinates a tween changes; the others keep their values.</summary>
[Flags]
public enum Axes
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
    XY = X | Y,
    XYZ = X | Y | Z,
}

/// <summary>
/// What a script asks the tweening facility for. Defaults: 1 s, ease-out exponential, world coordinates,
/// no loop, no delay, no completion handler. A speed, when given, sets the duration from the distance.
/// </summary>
public readonly record struct TweenRequest
{
    public TweenKind Kind { get; init; }
    public Vector3 Target { get; init; }
    public Axes Axes { get; init; }
    public bool Local { get; init; }
    public float Duration { get; init; }
    /// <summary>Units (or degrees) per second; 0 means the duration holds.</summary>
    public float Speed { get; init; }
    public Ease Ease { get; init; }
    public TweenLoop Loop { get; init; }
    public float Delay { get; init; }
    /// <summary>Handler called by name when a tween without loop ends; empty or null: none.</summary>
    public string? OnComplete { get; init; }
    /// <summary>Receiver of the completion handler; null: the tweened object.</summary>
    public SceneObject? OnCompleteTarget { get; init; }

    private TweenRequest(TweenKind kind, Vector3 target, Axes axes)
    {
        Kind = kind;
        Target = target;
        Axes = axes;
        Duration = 1f;
        Ease = Ease.OutExpo;
    }

    public static TweenRequest Move(Vector3 target, Axes axes = Axes.XYZ) => new(TweenKind.Move, target, axes);
    public static TweenRequest MoveX(float x) => new(TweenKind.Move, new Vector3(x, 0, 0), Axes.X);
    public static TweenRequest MoveY(float y) => new(TweenKind.Move, new Vector3(0, y, 0), Axes.Y);
    public static TweenRequest Rotate(Vector3 target, Axes axes = Axes.XYZ) => new(TweenKind.Rotate, target, axes);
    public static TweenRequest RotateZ(float z) => new(TweenKind.Rotate, new Vector3(0, 0, z), Axes.Z);
    public static TweenRequest Scale(Vector3 target, Axes axes = Axes.XYZ) => new(TweenKind.Scale, target, axes);
    public static TweenRequest ScaleX(float x) => new(TweenKind.Scale, new Vector3(x, 0, 0), Axes.X);
    public static TweenRequest ScaleY(float y) => new(TweenKind.Scale, new Vector3(0, y, 0), Axes.Y);

    public TweenRequest Over(float seconds) => this with { Duration = seconds, Speed = 0f };
    public TweenRequest AtSpeed(float unitsPerSecond) => this with { Speed = unitsPerSecond };
    public TweenRequest With(Ease ease) => this with { Ease = ease };
    public TweenRequest Looping(TweenLoop loop) => this with { Loop = loop };
    public TweenRequest InLocal() => this with { Local = true };
    public TweenRequest After(float delay) => this with { Delay = delay };
    public TweenRequest Then(string handler, SceneObject? receiver = null) => this with { OnComplete = handler, OnCompleteTarget = receiver };
}
