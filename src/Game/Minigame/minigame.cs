using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Components;
using GloopWorks.Game.Stations;

namespace GloopWorks.Game.Minigame;

/// <summary>
/// The catch minigame (level 6). Items drop from the top one after another, each a little sooner
/// and a little faster than the last; the cart catches the slime ones ("jally"), and the third slime
/// that lands in the grass ends the game: the level-complete sound, confetti, the cart stops
/// following the pointer and Next slides in. Next loads the packing station (level 5); Replay
/// loads this level again. No advert.
/// </summary>
public sealed class minigame : Script
{
    /// <summary>The item templates; a spawn picks one of the first eighteen.</summary>
    public SceneObject[]? items;
    /// <summary>True from the start; a spawn cycle only runs while it is set.</summary>
    public bool isGameOn;
    /// <summary>The item created last.</summary>
    public SceneObject? Clone;
    /// <summary>Written into the name of every item ("new" and this number); the game never changes it.</summary>
    public int CloneCounter;
    /// <summary>How long the next item takes to fall, in seconds.</summary>
    public float time;
    /// <summary>The wait before the next item. The level content's value serves for the very first wait.</summary>
    public float timeforWait;

    /// <summary>True from the third miss on; one value for the whole program, cleared by every start of the level.</summary>
    public static bool isGameOver;

    public const int TemplateCount = 18;
    public const float SpawnHalfWidth = 3.77f;
    public const float SpawnY = 4.27f;
    public const float FloorY = -3.87f;

    // A few copies of each template are made at the start and wait, inactive, beside their template: a
    // spawn takes one of those instead of copying then, so steady play allocates nothing. Once a
    // template's copies are used up, a spawn copies it as it comes.
    private const int ReadyCopies = 16;
    private readonly List<SceneObject>?[] _ready = new List<SceneObject>?[TemplateCount];

    // The items' name, kept while the counter keeps its value, so a spawn does not build a new string.
    private string? _cloneName;
    private int _cloneNameCounter;

    protected override void Start()
    {
        isGameOver = false;
        time = 6f;
        isGameOn = true;
        PrepareCopies();
        // The first cycle runs to its wait at once, reading the level's own wait before it becomes 3.
        creatItems();
        timeforWait = 3f;
    }

    // ---- the spawn cycle -----------------------------------------------------------------

    /// <summary>Begins the spawn cycle. Each cycle begins the next one only after it has made its item.</summary>
    public void creatItems() => StartSequence(SpawnCycles());

    // One cycle after another in a single sequence: the loop's next turn is the next cycle, so only
    // one cycle is ever waiting and a new cycle costs nothing.
    private IEnumerator<Wait> SpawnCycles()
    {
        while (isGameOn)
        {
            yield return Wait.ForSeconds(timeforWait);
            int i = Random.Range(0, TemplateCount);
            float x = Random.Range(-SpawnHalfWidth, SpawnHalfWidth);
            var template = Need(items, nameof(items))[i];
            var item = NewItem(i, template, new Vector3(x, SpawnY, 0f));
            item.Rotation = Vector3.Zero;
            Clone = item;
            item.Name = CloneName();
            if (time >= 1f) time -= 0.1f;
            if (timeforWait >= 1f) timeforWait -= 0.05f;
            Tween(item, TweenRequest.MoveY(FloorY).Over(time).With(Ease.Linear));
            if (isGameOver) yield break;
        }
    }

    private string CloneName()
    {
        if (_cloneName == null || _cloneNameCounter != CloneCounter)
        {
            _cloneNameCounter = CloneCounter;
            _cloneName = "new" + CloneCounter.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return _cloneName;
    }

    private void PrepareCopies()
    {
        if (items is not { } templates) return;
        for (int i = 0; i < TemplateCount && i < templates.Length; i++)
        {
            var t = templates[i];
            // Only templates that wait in an inactive holder: a copy there stays asleep until it is used.
            if (t?.Parent is not { ActiveInHierarchy: false } holder) continue;
            var ready = _ready[i] = new List<SceneObject>(ReadyCopies);
            for (int n = 0; n < ReadyCopies; n++) ready.Add(Copy(t, t.Position, holder));
        }
    }

    /// <summary>A copy of the template at the point: one made ahead if any is left, else a new one.</summary>
    private SceneObject NewItem(int i, SceneObject template, Vector3 at)
    {
        if (_ready[i] is { Count: > 0 } ready)
        {
            var item = ready[^1];
            ready.RemoveAt(ready.Count - 1);
            if (!item.Removed)
            {
                item.SetParent(null, keepWorld: false);
                item.Position = at;
                return item;
            }
        }
        return Copy(template, at);
    }

    // ---- the end of the game -----------------------------------------------------------------

    /// <summary>Level-complete sound, confetti, the cart let go of, and Next slides in to local x = 4.</summary>
    public void final()
    {
        finalSound();
        GuidedSteps.PlayEndParticles(this);
        Remove(Find("cart").Require<DragForMiniGame>());
        Tween(Find(GuidedSteps.NextButton), TweenRequest.MoveX(4f).Over(1f).With(Ease.Linear).InLocal());
    }

    public void finalSound() => GuidedSteps.PlaySound(this, GuidedSteps.LevelCompleteSound);

    public void clickSound() => GuidedSteps.PlaySound(this, GuidedSteps.ClickSound);

    public void btnReplay() => LoadLevel(LoadedLevel);

    public void btnNext() => LoadLevel(5);
}
