using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Game.Core;
using Parkway.Game.World;

namespace Parkway.Game.SceneData;

/// <summary>The templates world generation clones: a road tile and a park slot.</summary>
public sealed class WorldTemplates(Palette palette)
{
    /// <summary>
    /// Road tile. Pieces: 0 asphalt, 1 lane line on the local +x edge, 2 curb on the local -x edge.
    /// Mirroring puts the line and curb on the other edges; crossings keep only the asphalt.
    /// </summary>
    public Prefab Road => new("Road", go =>
    {
        go.Layer = Layers.Road;
        var t = go.Transform;
        Shapes.Box(t, "Asphalt", palette.Asphalt, new Vector3(0, -0.02f, 0), new Vector3(1f, 0.04f, 1f));
        var line = go.Scene.CreateObject("LaneLine", t);
        line.Transform.LocalPosition = new Vector3(0.48f, 0, 0);
        Shapes.Box(line.Transform, "Dash", palette.LaneLine, new Vector3(0, 0.004f, 0), new Vector3(0.05f, 0.01f, 0.5f));
        Shapes.Box(t, "Curb", palette.Curb, new Vector3(-0.47f, 0.03f, 0), new Vector3(0.06f, 0.06f, 1f));
        Shapes.Collider(go, new Vector3(0, -0.05f, 0), new Vector3(1f, 0.1f, 1f));
        var carCol = go.Scene.CreateObject("CarCollider", t);
        carCol.Layer = Layers.RoadCarCollider;
        var cc = Shapes.Collider(carCol, new Vector3(0, 0.5f, 0), new Vector3(0.8f, 1f, 0.8f));
        cc.Enabled = false;
        var road = go.AddComponent<Road>();
        road.carCollider = cc;
    });

    /// <summary>
    /// Park slot. Child 0 is the entrance glow (hidden under the surface unless a door enlarges it),
    /// child 1 the bay marker (the slot's renderer), then the surface with its lines and the entrance arrow.
    /// </summary>
    public Prefab Park => new("Park", go =>
    {
        go.Layer = Layers.Park;
        go.Tag = "Park"; // a free slot, as the nudge's probes see it
        var t = go.Transform;
        Shapes.Box(t, "Glow", palette.DoorGlow, new Vector3(0, 0.01f, 0), new Vector3(0.56f, 0.02f, 0.56f));
        var mark = Shapes.Box(t, "Mark", palette.SlotMark, new Vector3(0, 0.045f, 0), new Vector3(0.34f, 0.01f, 0.34f));
        Shapes.Box(t, "Surface", palette.SlotSurface, new Vector3(0, 0.02f, 0), new Vector3(0.92f, 0.04f, 0.92f));
        Shapes.Box(t, "LineLeft", palette.SlotLine, new Vector3(-0.48f, 0.02f, 0), new Vector3(0.04f, 0.045f, 1f));
        Shapes.Box(t, "LineRight", palette.SlotLine, new Vector3(0.48f, 0.02f, 0), new Vector3(0.04f, 0.045f, 1f));
        var arrow = go.Scene.CreateObject("DirectionEffect", t);
        arrow.Transform.LocalPosition = new Vector3(0, 0.06f, 0);
        BuildArrow(arrow.Transform);
        arrow.SetActive(false);
        Shapes.Collider(go, new Vector3(0, 0.02f, 0), new Vector3(1f, 0.04f, 1f));
        var carCol = go.Scene.CreateObject("CarCollider", t);
        carCol.Layer = Layers.RoadCarCollider;
        var cc = Shapes.Collider(carCol, new Vector3(0, 0.5f, 0), new Vector3(0.8f, 1f, 0.8f));
        cc.Enabled = false;
        var park = go.AddComponent<Park>();
        park.layerCar = Layers.Mask(Layers.Car);
        park.parkRenderer = mark.GetComponent<MeshRenderer>();
        park.directionEffect = arrow;
        park.carCollider = cc;
    });

    /// <summary>A flat chevron pointing along local +z.</summary>
    private void BuildArrow(Transform parent)
    {
        var left = Shapes.Box(parent, "ChevronLeft", palette.Arrow, new Vector3(-0.1f, 0, 0.02f), new Vector3(0.08f, 0.01f, 0.32f));
        left.Transform.LocalEulerAngles = new Vector3(0, 40, 0);
        var right = Shapes.Box(parent, "ChevronRight", palette.Arrow, new Vector3(0.1f, 0, 0.02f), new Vector3(0.08f, 0.01f, 0.32f));
        right.Transform.LocalEulerAngles = new Vector3(0, -40, 0);
    }
}
