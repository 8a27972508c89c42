using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Timing;

namespace Quillfrost.Gameplay;

/// <summary>
/// A floating combat text (a damage number): it rises by <see cref="_floatSpeed"/> units a second and grows from
/// <see cref="_initScale"/> by <see cref="_stepScale"/> a second of its font size, drawn 4 units above its point
/// facing the screen, and goes after <see cref="_keepTime"/> real seconds. The texts come from a pool
/// (<see cref="Spawn(Vector3, int)"/>): a gone text returns there, and numbers take their texts from
/// <see cref="NumberTexts"/>, so a fight makes no objects and no strings once the pool has grown. Main thread.
/// Content type.
/// </summary>
[ContentType]
public sealed class FightFloatingText : Component
{
    /// <summary>The font size at the start, as a share of the screen height.</summary>
    public const float FontShareOfScreen = 0.022292994f;

    /// <summary>How far above its point the text is drawn, in units.</summary>
    public static readonly Vector3 DrawnAbove = new(0, 4, 0);

    private static readonly List<FightFloatingText> Pool = [];

    public Color _textColor = Color.Red;
    public int _initFontSize;
    public float _initScale = 0.8f;
    public float _stepScale = 0.2f;
    public float _floatSpeed = 1.2f;
    public float _keepTime = 2f;
    public string _text = string.Empty;
    public float _createTime;
    public Camera? _mainCamera;

    private TextLabel? label;

    /// <summary>The label it draws with.</summary>
    public TextLabel? Label => label;

    /// <summary>The texts waiting in the pool.</summary>
    public static int Pooled => Pool.Count;

    /// <summary>Shows a damage number at the point, in the default red; answers the text shown.</summary>
    public static FightFloatingText Spawn(Vector3 position, int amount) => Spawn(position, NumberTexts.Of(amount), Color.Red);

    /// <summary>Shows a text at the point in the colour; answers it. The text should be a kept string (a cached number).</summary>
    public static FightFloatingText Spawn(Vector3 position, string text, Color color)
    {
        FightFloatingText? floating = null;
        while (Pool.Count > 0 && floating is null)
        {
            var last = Pool[^1];
            Pool.RemoveAt(Pool.Count - 1);
            if (Exists(last))
            {
                floating = last;
            }
        }

        if (floating is null)
        {
            var made = new SceneObject("FightFloatingText");
            made.SetActive(false);
            floating = made.AddComponent<FightFloatingText>();
        }

        floating._text = text;
        floating._textColor = color;
        floating.Transform.Position = position;
        floating.SceneObject.SetActive(true);
        floating.Begin();
        return floating;
    }

    protected override void Awake()
    {
        _initFontSize = (int)(Screen.Height * FontShareOfScreen);
        label = GetComponent<TextLabel>() ?? SceneObject.AddComponent<TextLabel>();
        label.Offset = DrawnAbove;
    }

    protected override void Start() => Begin();

    protected override void Update()
    {
        var age = Time.RealtimeSinceStartup - _createTime;
        if (age > _keepTime)
        {
            SceneObject.SetActive(false);
            Pool.Add(this);
            return;
        }

        Transform.LocalPosition += new Vector3(0, _floatSpeed * Time.DeltaTime, 0);
        if (label is not null)
        {
            label.FontSize = (int)((_initScale + (_stepScale * age)) * _initFontSize);
        }
    }

    protected override void OnDestroy() => Pool.Remove(this);

    private void Begin()
    {
        _createTime = Time.RealtimeSinceStartup;
        _mainCamera = Camera.Main;
        if (label is not null)
        {
            label.Text = _text;
            label.Color = _textColor;
            label.FontSize = (int)(_initScale * _initFontSize);
        }
    }
}
