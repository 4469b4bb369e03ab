using System.Globalization;
using System.Numerics;
using GloopWorks.Engine;

namespace GloopWorks.Game.Minigame;

/// <summary>
/// The minigame's two trigger zones share this script; the name of the zone decides what an entry
/// means. "Cart2", the mouth of the cart, catches slime (tag "jally"): a point, a burst, a pop, and
/// the item is gone. "slide", the strip of ground under the cart, counts every arrival as a miss
/// while the game is on: a heart shrinks away, and the third ends the game.
/// </summary>
public sealed class CollisionScript : Script
{
    public const string CatchZone = "Cart2";
    public const string MissZone = "slide";
    public const string CatchableTag = "jally";

    // Catches counted by this zone.
    private int score;
    /// <summary>Carries the audio source of the catch sound.</summary>
    public SceneObject? correct;
    /// <summary>The burst played on every catch.</summary>
    public ParticleSystem? particals;
    /// <summary>This zone's score display.</summary>
    public TextMesh? txtscore;
    /// <summary>Misses counted by this zone.</summary>
    public int misCounter;

    protected override void Start()
    {
        score = 0;
        Need(txtscore, nameof(txtscore)).Text = Decimal(score);
    }

    protected override void OnTriggerEnter(SceneObject other)
    {
        Log("Trigger ", Object.Name);
        Log("Trigger ", other.Name);

        if (Object.Name == CatchZone && other.Tag == CatchableTag)
        {
            score++;
            Need(particals, nameof(particals)).Play();
            Need(correct, nameof(correct)).Require<AudioSource>().Play();
            Need(txtscore, nameof(txtscore)).Text = Decimal(score);
            Remove(other);
        }

        if (Object.Name == MissZone && !minigame.isGameOver)
        {
            misCounter++;
            Tween(Find(HeartName(misCounter)), TweenRequest.Scale(Vector3.Zero, Axes.XY).Over(1f).With(Ease.OutElastic));
            if (misCounter == 3)
            {
                Remove(other);
                minigame.isGameOver = true;
                Find("minigame").Require<minigame>().final();
            }
        }
    }

    // Scores and miss numbers as text, made once: a catch in play builds no new string.
    private static readonly string[] Decimals = Enumerable.Range(0, 1000).Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray();

    private static string Decimal(int n) => n >= 0 && n < Decimals.Length ? Decimals[n] : n.ToString(CultureInfo.InvariantCulture);

    // The hearts' names, made once: a miss looks its heart up without building the name.
    private static readonly string[] Hearts = Enumerable.Range(0, 4).Select(n => "hart" + Decimal(n)).ToArray();

    private static string HeartName(int n) => n >= 0 && n < Hearts.Length ? Hearts[n] : "hart" + Decimal(n);
}
