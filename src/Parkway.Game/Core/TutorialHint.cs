using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Engine.UI;
using Parkway.Game.Parking;

namespace Parkway.Game.Core;

/// <summary>
/// Keeps a shown hint readable. The step stays at its spot (its door, or the car that has just
/// parked); its board, the plate with the label, is placed on screen every frame: beside the screen
/// element the hint names, with its picture pointing at it; or, at a parked car, below the car and
/// clear of the love emoji and the coin pop-ups that rise above it; always inside the window.
/// </summary>
public sealed class TutorialHint : Component
{
    /// <summary>The plate and its label, moved together; the plate's scale is its size in world units.</summary>
    public Transform board = null!;
    public Transform plate = null!;

    /// <summary>The picture; it points at <see cref="pointAt"/> when that is shown.</summary>
    public Transform? picture;

    /// <summary>The picture's own place from the spot, when it points at nothing.</summary>
    public Vector3 pictureHome;

    /// <summary>Where the board stands from the spot (world units) when nothing else decides.</summary>
    public Vector3 boardOffset = new(0f, 2.2f, 0.6f);

    /// <summary>The spot is a car that has just parked: what it shows above itself must stay in view.</summary>
    public bool clearOfPayout;

    /// <summary>Screen elements the hint is about, in order of preference; the first one shown is pointed at.</summary>
    public GameObject[] pointAt = Array.Empty<GameObject>();

    /// <summary>
    /// Screen elements along the window's foot (the upgrade cards) that the board stays above while they are
    /// shown: a hint at a car by a bottom entrance would otherwise be drawn under them.
    /// </summary>
    public RectTransform[] keepAbove = Array.Empty<RectTransform>();

    /// <summary>Buttons the board keeps off while they are shown (the arrows along the window's sides), moved the shortest way.</summary>
    public RectTransform[] keepClearOf = Array.Empty<RectTransform>();

    /// <summary>Room between the board and the window's edge or what it keeps clear of (window pixels).</summary>
    public const float GapPixels = 8f;

    /// <summary>The love emoji's height over the car and its half size (world units), as the effects show it.</summary>
    private const float EmojiHeight = 2f, EmojiHalf = 0.65f;

    /// <summary>A parked car's reach from its centre (2 long, either way round) and its roof.</summary>
    private const float CarReach = 1.1f, CarRoof = 0.9f;

    /// <summary>The height of the picture when it points at a screen element.</summary>
    private const float PicturePlaneHeight = 0.9f;

    private bool _pictureMoved;

    /// <summary>
    /// Seconds the hint waits once shown before it appears. The move-on hint, level with the arrow it
    /// names, would stand where the coins and the love emoji of the car that has just parked rise.
    /// </summary>
    public float revealDelay;

    private double _shownAt;

    protected override void OnEnable() => _shownAt = Time.Time;

    protected override void Update() => Place();

    /// <summary>Places the board (and the picture) for the camera and window of this frame.</summary>
    public void Place()
    {
        var cam = Scene.MainCamera;
        if (cam is null || board is null || plate is null) return;
        bool revealed = Time.Time - _shownAt >= revealDelay;
        if (board.GameObject.ActiveSelf != revealed) board.GameObject.SetActive(revealed);
        if (picture is not null && picture.GameObject.ActiveSelf != revealed) picture.GameObject.SetActive(revealed);
        // A hint whose spot the view has left goes with its spot instead of following the view.
        bool inView = SpotInView(cam);
        var target = inView ? PointedAt() : null;
        if (target is not null && Scene.Canvas is { } canvas)
        {
            PlaceBeside(cam, canvas, target);
            return;
        }
        if (picture is not null && _pictureMoved)
        {
            picture.LocalPosition = pictureHome;
            _pictureMoved = false;
        }
        if (!inView)
        {
            board.LocalPosition = boardOffset;
            return;
        }
        float height = (Transform.Position + boardOffset).Y;
        var wanted = Screen(cam, Transform.Position + boardOffset);
        if (clearOfPayout && Scene.Canvas is { } c) wanted = BelowPayout(cam, c);
        board.Position = OnPlane(cam, Clamp(cam, wanted, height), height);
    }

    private bool SpotInView(Camera cam)
    {
        var s = cam.WorldToScreenPoint(Transform.Position);
        var screen = Runtime.Screen;
        return s.Z > 0f && s.X >= 0f && s.X <= screen.Width && s.Y >= 0f && s.Y <= screen.Height;
    }

    private RectTransform? PointedAt()
    {
        foreach (var go in pointAt)
            if (go.ActiveInHierarchy && go.GetComponent<RectTransform>() is { } rt) return rt;
        return null;
    }

    /// <summary>The board to the right of the element, level with it, the picture between them pointing left at it.</summary>
    private void PlaceBeside(Camera cam, Canvas canvas, RectTransform target)
    {
        var r = canvas.ToScreenRect(target.VisibleRect);
        float height = (Transform.Position + boardOffset).Y;
        float picturePixels = picture is null ? 0f : PixelsPerUnit(cam, Transform.Position) * picture.LocalScale.X;
        float left = r.X + r.W + GapPixels + picturePixels + GapPixels;
        var at = new Vector2(left, r.Y + r.H * 0.5f);
        // Twice: the board's size on screen depends on where it lands.
        for (int i = 0; i < 2; i++) at = Clamp(cam, new Vector2(left + HalfPixels(cam, OnPlane(cam, at, height)).X, r.Y + r.H * 0.5f), height);
        board.Position = OnPlane(cam, at, height);
        if (picture is not null)
        {
            var p = new Vector2(r.X + r.W + GapPixels + picturePixels * 0.5f, r.Y + r.H * 0.5f);
            picture.Position = OnPlane(cam, p, PicturePlaneHeight);
            _pictureMoved = true;
        }
    }

    /// <summary>
    /// The board's centre below the car on screen, under the car's body, the love emoji and the whole
    /// rise of its coin pop-ups; beside them when the window has no room below.
    /// </summary>
    private Vector2 BelowPayout(Camera cam, Canvas canvas)
    {
        var spot = Transform.Position;
        var keep = CarAndPayoutPixels(cam, canvas, spot);
        var half = HalfPixels(cam, spot);
        var screen = Runtime.Screen;
        var below = new Vector2(keep.X + keep.W * 0.5f, keep.Y + keep.H + GapPixels + half.Y);
        if (below.Y + half.Y + GapPixels <= Floor()) return below;
        var beside = new Vector2(keep.X - GapPixels - half.X, keep.Y + keep.H * 0.5f);
        if (beside.X - half.X - GapPixels >= 0f) return beside;
        beside = new Vector2(keep.X + keep.W + GapPixels + half.X, beside.Y);
        if (beside.X + half.X + GapPixels <= screen.Width) return beside;
        var above = new Vector2(below.X, keep.Y - GapPixels - half.Y);
        if (above.Y - half.Y - GapPixels >= 0f) return above;
        return below;
    }

    /// <summary>What a parked car shows of itself and over itself, as a window rectangle (x, y top-left, w, h).</summary>
    private static (float X, float Y, float W, float H) CarAndPayoutPixels(Camera cam, Canvas canvas, Vector3 spot)
    {
        var over = Screen(cam, spot with { Y = 1f });
        var payout = DonutUI.SpreadArea(canvas.Rect, canvas.ScreenToCanvas(over), DonutUI.DefaultRise);
        var (x, y, w, h) = canvas.ToScreenRect(payout);
        float x0 = x, y0 = y, x1 = x + w, y1 = y + h;
        void Add(Vector3 world)
        {
            var s = Screen(cam, world);
            x0 = MathF.Min(x0, s.X);
            y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X);
            y1 = MathF.Max(y1, s.Y);
        }
        foreach (var (dx, dz) in Corners)
        {
            Add(spot + new Vector3(dx * CarReach, 0f, dz * CarReach));
            Add(spot + new Vector3(dx * CarReach, CarRoof, dz * CarReach));
        }
        var emoji = spot + new Vector3(0f, EmojiHeight, 0f);
        var right = cam.Transform.Right * EmojiHalf;
        var up = cam.Transform.Up * EmojiHalf;
        Add(emoji - right - up);
        Add(emoji + right + up);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    private static readonly (float X, float Z)[] Corners = { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) };

    /// <summary>The centre held so the whole board lies inside the window, at the depth it lands on.</summary>
    private Vector2 Clamp(Camera cam, Vector2 centre, float height)
    {
        var screen = Runtime.Screen;
        var at = centre;
        // Twice: the board's size on screen depends on where it lands.
        for (int i = 0; i < 2; i++)
        {
            var half = HalfPixels(cam, OnPlane(cam, at, height));
            float minX = half.X + GapPixels, maxX = screen.Width - half.X - GapPixels;
            float minY = half.Y + GapPixels, maxY = Floor() - half.Y - GapPixels;
            at = new Vector2(minX <= maxX ? Math.Clamp(centre.X, minX, maxX) : screen.Width * 0.5f,
                minY <= maxY ? Math.Clamp(centre.Y, minY, maxY) : screen.Height * 0.5f);
            at = OffButtons(at, half, minX, maxX, minY, maxY);
        }
        return at;
    }

    /// <summary>
    /// The centre moved off each shown button of <see cref="keepClearOf"/> it would lie on: beside, above or below
    /// it, whichever is nearest and keeps the board inside the window; left as it is where none does.
    /// </summary>
    private Vector2 OffButtons(Vector2 at, Vector2 half, float minX, float maxX, float minY, float maxY)
    {
        if (keepClearOf.Length == 0 || Scene.Canvas is not { } canvas) return at;
        // Twice: a move off one button may land on another.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var rt in keepClearOf)
            {
                if (!rt.GameObject.ActiveInHierarchy) continue;
                var (x, y, w, h) = canvas.ToScreenRect(rt.VisibleRect);
                if (at.X + half.X <= x || at.X - half.X >= x + w || at.Y + half.Y <= y || at.Y - half.Y >= y + h) continue;
                Span<Vector2> ways =
                [
                    new(x - GapPixels - half.X, at.Y), new(x + w + GapPixels + half.X, at.Y),
                    new(at.X, y - GapPixels - half.Y), new(at.X, y + h + GapPixels + half.Y),
                ];
                var best = at;
                float nearest = float.MaxValue;
                foreach (var way in ways)
                {
                    if (way.X < minX || way.X > maxX || way.Y < minY || way.Y > maxY) continue;
                    float d = Vector2.DistanceSquared(way, at);
                    if (d < nearest)
                    {
                        nearest = d;
                        best = way;
                    }
                }
                at = best;
            }
        }
        return at;
    }

    /// <summary>The lowest window row the board may reach: the window's foot, or the top of what it keeps above.</summary>
    private float Floor()
    {
        float floor = Runtime.Screen.Height;
        if (Scene.Canvas is not { } canvas) return floor;
        foreach (var rt in keepAbove)
            if (rt.GameObject.ActiveInHierarchy) floor = MathF.Min(floor, canvas.ToScreenRect(rt.VisibleRect).Y);
        return floor;
    }

    /// <summary>Half the plate's size in window pixels were it at <paramref name="world"/>.</summary>
    private Vector2 HalfPixels(Camera cam, Vector3 world)
    {
        float k = PixelsPerUnit(cam, world);
        var s = plate.LossyScale;
        return new Vector2(MathF.Abs(s.X) * 0.5f * k, MathF.Abs(s.Y) * 0.5f * k);
    }

    private static float PixelsPerUnit(Camera cam, Vector3 world)
    {
        if (cam.Orthographic) return cam.PixelHeight / (2f * cam.OrthographicSize);
        float depth = MathF.Max(cam.WorldToScreenPoint(world).Z, 0.01f);
        return cam.PixelHeight / (2f * depth * MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad));
    }

    private static Vector2 Screen(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The world point on the level plane at <paramref name="height"/> under a window point.</summary>
    private static Vector3 OnPlane(Camera cam, Vector2 screen, float height)
    {
        var ray = cam.ScreenPointToRay(screen);
        if (MathF.Abs(ray.Direction.Y) < 1e-5f) return ray.Origin;
        float t = (height - ray.Origin.Y) / ray.Direction.Y;
        return ray.GetPoint(MathF.Max(t, 0f));
    }
}
