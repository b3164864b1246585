using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Ui;

/// <summary>
/// Confetti thrown in front of the whole interface at the finish: a fixed set of paper strips, built with the scene,
/// shot up from both bottom corners, fluttering (each strip's width swings as it turns) and falling off the screen.
/// Runs on unscaled time; showing it creates nothing.
/// </summary>
public sealed class ConfettiShower : Component
{
    /// <summary>Strips in the set.</summary>
    public const int PieceCount = 72;

    private const float Gravity = -900f;
    private const float Drag = 1.6f;

    private static readonly Color[] Colors =
    [
        new(1f, 0.82f, 0.15f),
        new(0.95f, 0.3f, 0.45f),
        new(0.25f, 0.65f, 1f),
        new(0.35f, 0.9f, 0.45f),
        new(1f, 1f, 1f),
    ];

    private readonly List<Piece> _pieces = [];
    private uint _seed = 0x9E3779B9u;
    private bool _running;

    /// <summary>True while strips are still on screen.</summary>
    public bool Running => _running;

    /// <summary>The strips on screen now.</summary>
    public int Visible
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _pieces.Count; i++)
                if (_pieces[i].Rect.SceneObject.ActiveSelf) n++;
            return n;
        }
    }

    /// <summary>Builds the strips under <paramref name="layer"/>, a rectangle that fills the screen.</summary>
    public static ConfettiShower Build(Transform layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        ConfettiShower shower = layer.SceneObject.AddComponent<ConfettiShower>();
        for (int i = 0; i < PieceCount; i++)
        {
            UiImage strip = UiFactory.Image("Confetti Strip", layer, Vector2.Zero, Vector2.Zero, new Vector2(14f, 8f), Colors[i % Colors.Length], ImageShape.Rectangle);
            strip.SceneObject.SetActive(false);
            shower._pieces.Add(new Piece(strip.GetComponent<UiRect>()!));
        }
        return shower;
    }

    /// <summary>Shoots every strip up from the bottom corners, half from each.</summary>
    public void Burst()
    {
        for (int i = 0; i < _pieces.Count; i++)
        {
            Piece p = _pieces[i];
            bool left = i % 2 == 0;
            p.Position = new Vector2(left ? -10f : Screen.Width + 10f, Screen.Height * Next(0.05f, 0.25f));
            float speed = Next(900f, 1500f);
            float angle = Next(55f, 80f) * MathF.PI / 180f;
            p.Velocity = new Vector2((left ? 1f : -1f) * MathF.Cos(angle) * speed, MathF.Sin(angle) * speed);
            p.Phase = Next(0f, 6.28f);
            p.Spin = Next(6f, 14f);
            p.Size = new Vector2(Next(10f, 18f), Next(6f, 10f));
            p.Rect.SceneObject.SetActive(true);
            Place(p);
        }
        _running = true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        if (!_running) return;
        float dt = MathF.Min(Time.UnscaledDeltaTime, 1f / 20f);
        bool any = false;
        for (int i = 0; i < _pieces.Count; i++)
        {
            Piece p = _pieces[i];
            if (!p.Rect.SceneObject.ActiveSelf) continue;
            // Paper: strong air drag, so after the shot it drifts down at a slow, swaying pace.
            p.Velocity += new Vector2(0f, Gravity * dt);
            p.Velocity *= MathF.Max(0f, 1f - Drag * dt);
            p.Phase += p.Spin * dt;
            p.Position += (p.Velocity + new Vector2(60f * MathF.Sin(p.Phase * 0.5f), 0f)) * dt;
            if (p.Position.Y < -20f)
            {
                p.Rect.SceneObject.SetActive(false);
                continue;
            }
            Place(p);
            any = true;
        }
        _running = any;
    }

    private static void Place(Piece p)
    {
        p.Rect.AnchoredPosition = p.Position;
        p.Rect.SizeDelta = new Vector2(MathF.Max(2f, p.Size.X * MathF.Abs(MathF.Cos(p.Phase))), p.Size.Y);
    }

    // Its own small generator: the confetti must not shift the draws of the seeded one that gameplay uses.
    private float Next(float min, float max)
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return min + (max - min) * (_seed / (float)uint.MaxValue);
    }

    private sealed class Piece(UiRect rect)
    {
        public UiRect Rect { get; } = rect;
        public Vector2 Position { get; set; }
        public Vector2 Velocity { get; set; }
        public Vector2 Size { get; set; }
        public float Phase { get; set; }
        public float Spin { get; set; }
    }
}
