using GloopWorks.Engine;

namespace GloopWorks.Game.Shell;

/// <summary>
/// The dim veil behind the exit dialog, and the dialog's fade: both follow the dialog's slide. With the dialog at
/// its hidden place the veil is clear and nothing of the dialog shows; at (0, 0, 0) the veil is full and the dialog
/// wholly there. The veil has no collider: the menu's Privacy and offer buttons stay usable under it.
/// </summary>
public sealed class DialogVeil : Script
{
    /// <summary>How dark the veil is with the dialog shown.</summary>
    public const float Full = 0.5f;

    /// <summary>The exit dialog's panel, set in the level.</summary>
    public SceneObject? dialog;

    private SpriteRenderer? _veil;
    private SpriteRenderer[] _sprites = [];
    private TextMesh[] _texts = [];
    private float[] _spriteAlpha = [];
    private float[] _textAlpha = [];
    private float _shown = -1f;

    protected override void Start()
    {
        _veil = Object.GetComponent<SpriteRenderer>();
        var panel = Need(dialog, nameof(dialog));
        var sprites = new List<SpriteRenderer>();
        var texts = new List<TextMesh>();
        Collect(panel, sprites, texts);
        _sprites = [.. sprites];
        _texts = [.. texts];
        _spriteAlpha = Array.ConvertAll(_sprites, s => s.Color.A);
        _textAlpha = Array.ConvertAll(_texts, t => t.Color.A);
        Follow();
    }

    protected override void Update() => Follow();

    private void Follow()
    {
        if (dialog is null || dialog.Removed) return;
        float shown = Math.Clamp(1f - dialog.Position.X / ExitDialog.Hidden.X, 0f, 1f);
        if (shown == _shown) return;
        _shown = shown;
        if (_veil != null) _veil.Color = _veil.Color.WithAlpha(Full * shown);
        for (int i = 0; i < _sprites.Length; i++) _sprites[i].Color = _sprites[i].Color.WithAlpha(_spriteAlpha[i] * shown);
        for (int i = 0; i < _texts.Length; i++) _texts[i].Color = _texts[i].Color.WithAlpha(_textAlpha[i] * shown);
    }

    private static void Collect(SceneObject o, List<SpriteRenderer> sprites, List<TextMesh> texts)
    {
        if (o.GetComponent<SpriteRenderer>() is { } s) sprites.Add(s);
        if (o.GetComponent<TextMesh>() is { } t) texts.Add(t);
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), sprites, texts);
    }
}
