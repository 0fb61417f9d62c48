using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Engine.UI;
using Parkway.Game.World;

namespace Parkway.Game.Pathfinding;

/// <summary>
/// The path-finding lab's controls: a click on a tile sets the start, a click on another the end, and
/// the chosen search runs at once; a right-click makes a tile expensive or plain again, a
/// shift-right-click makes it a wall or plain again; keys or buttons choose the search and switch the
/// step-by-step replay. It keeps the camera framing the tiles above the label and the buttons.
/// </summary>
public sealed class LabController : Component
{
    /// <summary>Pace of the step-by-step replay: slow enough to follow, quick enough for a whole area.</summary>
    public const float StepSeconds = 0.12f;

    public TileGrid grid = null!;
    /// <summary>The lab's slots in slot-number order.</summary>
    public readonly List<Park> listPark = new();
    public Camera? cameraMain;
    public UIText? label;
    /// <summary>One button image per search, in <see cref="SearchKinds.All"/> order; the chosen one is lit.</summary>
    public UIImage[] searchButtons = Array.Empty<UIImage>();
    public UIText? stepCaption;
    public UIImage? stepButton;

    /// <summary>Screen share (from the top and from the bottom) the label and the buttons cover.</summary>
    public float topMargin = 0.14f, bottomMargin = 0.24f;

    public SearchKind search = SearchKind.AStar;
    public int? startStt, endStt;
    /// <summary>Weights set before the first frame (a scenario's expensive tiles and walls).</summary>
    public readonly List<int> initialExpensive = new(), initialWalls = new();

    public Color buttonOn = Color.Hex("#3d7be0"), buttonOff = Color.Hex("#7d8799");

    // Letter keys beside 1 to 4, in SearchKinds.All order.
    private static readonly Key[] SearchKeys = { Key.B, Key.D, Key.A, Key.G };

    private readonly Queue<(Vector2 Screen, bool Wall)> _secondaryClicks = new();

    public bool Stepping { get; private set; }

    protected override void Start()
    {
        grid.BuildTiles(listPark);
        foreach (var stt in initialExpensive) grid.Tiles[stt].Weight = TileGrid.TileWeight_Expensive;
        foreach (var stt in initialWalls) grid.Tiles[stt].Weight = TileGrid.TileWeight_Infinity;
        Refresh();
        Frame();
        // The lab has no loading screen: its first frame takes clicks.
        Runtime.SignalReady();
    }

    protected override void Update()
    {
        Frame();
        if (Input.GetKeyDown(Key.Escape)) Runtime.RequestQuit();
        for (int i = 0; i < SearchKinds.All.Length; i++)
            if (Input.GetKeyDown(Key.Alpha1 + i) || Input.GetKeyDown(SearchKeys[i])) SelectSearch(SearchKinds.All[i]);
        if (Input.GetKeyDown(Key.Space)) ToggleStep();

        if (Input.PointerPressed && Scene.Canvas is not { PointerOverUI: true } && TileAt(Input.PointerPosition) is int stt)
            ClickTile(stt);
        while (_secondaryClicks.Count > 0)
        {
            var (screen, wall) = _secondaryClicks.Dequeue();
            if (TileAt(screen) is int t) ToggleWeight(t, wall);
        }
    }

    /// <summary>A right-click (the engine's input has the primary button only), handled in the next frame.</summary>
    public void SecondaryClick(Vector2 screen, bool shift) => _secondaryClicks.Enqueue((screen, shift));

    /// <summary>The first click sets the start, the next the end (and runs the search); then it starts over.</summary>
    public void ClickTile(int stt)
    {
        if (startStt is null || endStt is not null)
        {
            startStt = stt;
            endStt = null;
        }
        else
        {
            endStt = stt;
        }
        Refresh();
    }

    /// <summary>Expensive (or, with <paramref name="wall"/>, a wall) and back to plain.</summary>
    public void ToggleWeight(int stt, bool wall)
    {
        var tile = grid.Tiles[stt];
        int weight = wall ? TileGrid.TileWeight_Infinity : TileGrid.TileWeight_Expensive;
        tile.Weight = tile.Weight == weight ? TileGrid.TileWeight_Default : weight;
        Refresh();
    }

    public void SelectSearch(SearchKind kind)
    {
        search = kind;
        Refresh();
    }

    public void ToggleStep()
    {
        Stepping = !Stepping;
        Refresh();
    }

    /// <summary>Runs the search again when both ends are set; otherwise shows the weights and the start.</summary>
    private void Refresh()
    {
        grid.stepSeconds = Stepping ? StepSeconds : 0f;
        if (startStt is int s && endStt is int e)
        {
            grid.Show(grid.Tiles[s], grid.Tiles[e], search);
        }
        else
        {
            grid.ResetGrid();
            if (startStt is int only) grid.Tiles[only].SetColor(grid.TileColor_Start);
        }
        ShowControls();
    }

    private void ShowControls()
    {
        for (int i = 0; i < searchButtons.Length && i < SearchKinds.All.Length; i++)
            searchButtons[i].Color = SearchKinds.All[i] == search ? buttonOn : buttonOff;
        if (stepButton is not null) stepButton.Color = Stepping ? buttonOn : buttonOff;
        if (stepCaption is not null) stepCaption.Text = Stepping ? "Step: on" : "Step: off";
        if (label is not null) label.Text = LabelText();
    }

    /// <summary>The search's name, and once it ran the path's length and the number of tiles visited.</summary>
    public string LabelText()
    {
        string name = search.Title();
        if (startStt is null) return $"{name}: click a tile for the start";
        if (endStt is null) return $"{name}: click a tile for the end";
        var path = grid.outTiles;
        bool found = path.Count > 0 && path[0] == grid.startTile;
        string length = found ? $"path {path.Count} {(path.Count == 1 ? "tile" : "tiles")}" : "no path";
        return $"{name}: {length}, {grid.VisitedCount} visited";
    }

    /// <summary>The slot under a screen point: the nearest tile centre within half a unit on the ground.</summary>
    public int? TileAt(Vector2 screen)
    {
        if (cameraMain is null) return null;
        var ray = cameraMain.ScreenPointToRay(screen);
        if (MathF.Abs(ray.Direction.Y) < 1e-6f) return null;
        float t = -ray.Origin.Y / ray.Direction.Y;
        if (t < 0f) return null;
        var ground = ray.GetPoint(t);
        int? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < listPark.Count; i++)
        {
            var p = listPark[i].Transform.Position;
            float dx = MathF.Abs(ground.X - p.X), dz = MathF.Abs(ground.Z - p.Z);
            if (dx > 0.5f || dz > 0.5f) continue;
            float d = dx * dx + dz * dz;
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Looks straight down on the tiles, fitted between the label at the top and the buttons below.</summary>
    private void Frame()
    {
        if (cameraMain is null || listPark.Count == 0) return;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var park in listPark)
        {
            var p = park.Transform.Position;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxZ = MathF.Max(maxZ, p.Z);
        }
        float w = Runtime.Screen.Width, h = Runtime.Screen.Height;
        float bandTop = h * topMargin, bandBottom = h * (1f - bottomMargin);
        const float Margin = 1.4f; // a tile plus a little border
        float ppu = MathF.Min((bandBottom - bandTop) / (maxZ - minZ + Margin), w * 0.96f / (maxX - minX + Margin));
        ppu = MathF.Max(ppu, 1e-3f);
        cameraMain.Orthographic = true;
        cameraMain.OrthographicSize = h / (2f * ppu);
        // The band's centre sits below the screen's, so the camera looks a little further up the grid.
        float shift = ((bandTop + bandBottom) * 0.5f - h * 0.5f) / ppu;
        var t = cameraMain.Transform;
        t.Position = new Vector3((minX + maxX) * 0.5f, 40f, (minZ + maxZ) * 0.5f + shift);
        t.EulerAngles = new Vector3(90f, 0f, 0f);
    }
}
