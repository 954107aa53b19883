using System.Numerics;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;

namespace Tarvok.Platform.Ui;

/// <summary>
/// The root of a widget tree, laid out on a portrait reference canvas (1080 by 1920 units,
/// y down). The host scales it to the window.
/// </summary>
public sealed class UiCanvas : Component
{
    public static readonly Vector2 ReferenceSize = new(1080, 1920);
    /// <summary>Higher orders draw on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>
    /// A world-space canvas floats at its entity's position facing the camera (labels over balls);
    /// it lays out in <see cref="WorldSize"/> canvas units and takes no clicks.
    /// </summary>
    public bool WorldSpace { get; set; }
    public Vector2 WorldSize { get; set; } = new(200, 100);
    /// <summary>World units per canvas unit of a world-space canvas.</summary>
    public float UnitsPerPixel { get; set; } = 0.01f;

    /// <summary>The layout area of this canvas, in canvas units.</summary>
    public Vector2 LayoutSize => WorldSpace ? WorldSize : ReferenceSize;

    internal override void OnActiveChanged(bool active) => App.Ui.Track(this, active);
}

/// <summary>
/// A layout rectangle. Its pivot sits at <see cref="Anchor"/> (a point of the parent rectangle,
/// 0 to 1 on each axis) plus <see cref="Position"/>; <see cref="Size"/> and <see cref="Pivot"/> span
/// the rectangle around it, and <see cref="Scale"/> scales it about the pivot.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Scale { get; set; } = Vector2.One;
    /// <summary>When set, the rectangle stretches to its parent's, ignoring size and anchor.</summary>
    public bool Stretch { get; set; }

    /// <summary>The pivot's position on the canvas.</summary>
    public Vector2 WorldPosition
    {
        get
        {
            var (ppos, psize, pscale) = ParentFrame();
            return ppos + (Anchor * psize + Position) * pscale;
        }
        set
        {
            var (ppos, psize, pscale) = ParentFrame();
            Position = new Vector2(pscale.X == 0 ? 0 : (value.X - ppos.X) / pscale.X, pscale.Y == 0 ? 0 : (value.Y - ppos.Y) / pscale.Y) - Anchor * psize;
        }
    }

    /// <summary>The product of the scales down to this rectangle.</summary>
    public Vector2 WorldScale => ParentFrame().scale * Scale;

    /// <summary>Top-left corner and size on the canvas, scale included.</summary>
    public (Vector2 min, Vector2 size) CanvasRect
    {
        get
        {
            if (Stretch)
            {
                var (ppos, psize, pscale) = ParentFrame();
                return (ppos, psize * pscale);
            }
            var ws = WorldScale;
            var size = Size * ws;
            return (WorldPosition - Pivot * size, size);
        }
    }

    public bool Contains(Vector2 canvasPoint)
    {
        var (min, size) = CanvasRect;
        return canvasPoint.X >= min.X && canvasPoint.Y >= min.Y && canvasPoint.X <= min.X + size.X && canvasPoint.Y <= min.Y + size.Y;
    }

    // The parent's top-left, unscaled size and accumulated scale.
    private (Vector2 pos, Vector2 size, Vector2 scale) ParentFrame()
    {
        // The nearest rectangle above, or the canvas this widget sits in (which may be this entity's own).
        UiRect? rect = null;
        UiCanvas? canvas = Entity.Get<UiCanvas>();
        for (var parent = Entity.Transform.Parent; parent is not null && canvas is null; parent = parent.Parent)
        {
            rect = parent.Entity.Get<UiRect>();
            if (rect is not null) break;
            canvas = parent.Entity.Get<UiCanvas>();
        }
        if (rect is null) return (Vector2.Zero, canvas?.LayoutSize ?? UiCanvas.ReferenceSize, Vector2.One);
        var (min, scaledSize) = rect.CanvasRect;
        var scale = rect.WorldScale;
        var unscaled = new Vector2(scale.X == 0 ? 0 : scaledSize.X / scale.X, scale.Y == 0 ? 0 : scaledSize.Y / scale.Y);
        return (min, unscaled, scale);
    }
}

/// <summary>A drawn widget. A disabled widget stays in the scene but draws nothing.</summary>
public abstract class Widget : Component
{
    public bool Enabled { get; set; } = true;
    public Color Color { get; set; } = Color.White;
    public UiRect? Rect => Entity.Get<UiRect>();
    public bool IsShown => Enabled && IsAttached && Entity.ActiveInHierarchy;
}

public enum TextAlign { Left, Center, Right }

public sealed class UiText : Widget
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 48;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    /// <summary>A darker copy drawn just below the text, for legibility over the arena.</summary>
    public Color? Shadow { get; set; } = new Color(0, 0, 0, 0.45f);
}

public enum ImageShape { Rectangle, Rounded, Circle, Icon }

public sealed class UiImage : Widget
{
    public ImageShape Shape { get; set; } = ImageShape.Rounded;
    /// <summary>Corner roundness for <see cref="ImageShape.Rounded"/>, 0 to 1.</summary>
    public float Roundness { get; set; } = 0.35f;
    /// <summary>A named icon the host draws (for <see cref="ImageShape.Icon"/>): "pause", "play", "sound", "home", ...</summary>
    public string? Icon { get; set; }
    public Color? Outline { get; set; }
    /// <summary>
    /// A panel's backdrop or card: a press on it (where no button or slider lies above it) goes
    /// nowhere, neither to widgets beneath nor to the arena.
    /// </summary>
    public bool BlocksPointer { get; set; }
}

/// <summary>
/// A small picture of a part of the world (an arena level), drawn by the host from the
/// renderers under <see cref="Subject"/>, whether that tree is active or not.
/// </summary>
public sealed class UiPreview : Widget
{
    public Entity? Subject { get; set; }
    /// <summary>Degrees the view is turned about the vertical axis.</summary>
    public float Yaw { get; set; }
}

/// <summary>A clickable widget. Handlers run when a press and its release both land on it.</summary>
public sealed class UiButton : Widget
{
    private readonly List<Action> _onClick = new();

    public bool Interactable { get; set; } = true;
    /// <summary>
    /// A back, close, pause or quit button: the host's Esc key presses the topmost shown one, as
    /// a finger on it would.
    /// </summary>
    public bool Cancel { get; set; }
    /// <summary>The panel's main action, which Enter presses, where it is not simply the biggest button (see <see cref="UiSystem.DefaultButton"/>).</summary>
    public bool Default { get; set; }
    /// <summary>
    /// Real time (<see cref="Time.Clock.RealTime"/>) before which Esc and Enter do not press it: a key
    /// meant for what was on screen a moment ago is not taken as an answer to what just came up.
    /// </summary>
    public float KeysFrom { get; set; }
    public IReadOnlyList<Action> OnClick => _onClick;

    public void AddClick(Action handler) => _onClick.Add(handler);

    private readonly List<Action> _onLockedTap = new();

    /// <summary>Runs when a press and its release land on the button while it is not interactable: a way to say why.</summary>
    public void AddLockedTap(Action handler) => _onLockedTap.Add(handler);

    internal void TapWhileLocked()
    {
        if (Interactable || !IsShown) return;
        for (var i = 0; i < _onLockedTap.Count; i++) _onLockedTap[i]();
    }

    /// <summary>Runs the click handlers, as a press and release on the button would.</summary>
    public void Click()
    {
        if (!Interactable || !IsShown) return;
        for (var i = 0; i < _onClick.Count; i++) _onClick[i]();
    }

    /// <summary>True from a press on the button until the pointer is released (the host draws it pushed in).</summary>
    public bool Pressed { get; internal set; }
}

/// <summary>A horizontal slider from <see cref="Min"/> to <see cref="Max"/>.</summary>
public sealed class UiSlider : Widget
{
    private float _value;
    private readonly List<Action<float>> _onChanged = new();

    public float Min { get; set; }
    public float Max { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public Color FillColor { get; set; } = Color.Hex("#ffcc33");

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(float.IsFinite(value) ? value : Min, Min, Max);
            if (v == _value) return;
            _value = v;
            for (var i = 0; i < _onChanged.Count; i++) _onChanged[i](v);
        }
    }

    /// <summary>Sets the value without telling the handlers (scene set-up).</summary>
    public void SetValueQuietly(float value) => _value = Math.Clamp(value, Min, Max);

    public void AddChanged(Action<float> handler) => _onChanged.Add(handler);
}
