/*
 * Holds scene objects that other classes reach through `Instance`, and switches the parking
 * stair's material between a blended and an opaque state. The material starts opaque;
 * `TouchController` requests fade on each frame that a path drawing is held and opaque again when
 * the drawing is released. Both switches edit the material they are given in place and keep no
 * record of the current mode, so repeating a call is harmless.
 */
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Engine.UI;
using Parkway.Game.Core;
using Parkway.Game.Economy;

namespace Parkway.Game.Parking;

/// <summary>Scene references shared by several subsystems, and the parking stair's fade modes.</summary>
public sealed class ReferenceManager : Component
{
    private static ReferenceManager? instance;

    public static ReferenceManager? Instance => SceneSingleton.Live(instance);

    public Material m_parkingStair_0 = null!;
    public Transform cameraMain = null!;
    public Transform player = null!;
    public Canvas mainCanvas = null!;
    /// <summary>
    /// Starts empty rather than null, so a lookup made before it is filled finds nothing and
    /// returns null.
    /// </summary>
    public Upgrade_ItemUI[] upgrade_ItemUI = Array.Empty<Upgrade_ItemUI>();

    protected override void Awake() => SceneSingleton.RegisterFirst(ref instance, this);

    /// <summary>
    /// Needs `m_parkingStair_0` assigned by now, since it is passed on without a null check.
    /// </summary>
    protected override void Start() => ToOpaqueMode(m_parkingStair_0);

    /// <summary>The first upgrade item of that type, in array order; null when the scene has none.</summary>
    public Upgrade_ItemUI? GetUpgrade_ItemUI(Upgrade_ItemUI.TypeSystem _typeSystem)
    {
        foreach (var item in upgrade_ItemUI)
            if (item.typeSystem == _typeSystem) return item;
        return null;
    }

    public void ChangeRenderingMode(bool _transparency)
    {
        if (_transparency) ToFadeMode(m_parkingStair_0);
        else ToOpaqueMode(m_parkingStair_0);
    }

    /// <summary>
    /// Writes the same eight settings as `ToOpaqueMode`, so either can follow the other with
    /// nothing left over; a setting added to one must be added to the other.
    /// </summary>
    public void ToFadeMode(Material material)
    {
        material.SetOverrideTag("RenderType", "Fade");
        material.SetInt("_SrcBlend", 5);
        material.SetInt("_DstBlend", 10);
        material.SetInt("_ZWrite", 0);
        material.DisableKeyword("_ALPHATEST_ON");
        material.EnableKeyword("_ALPHABLEND_ON");
        material.DisableKeyword("_ALPHAPREMULTIPLY_ON");
        material.RenderQueue = 3000;
    }

    public void ToOpaqueMode(Material material)
    {
        material.SetOverrideTag("RenderType", "Opaque");
        material.SetInt("_SrcBlend", 1);
        material.SetInt("_DstBlend", 0);
        // Fade mode sets this to 0, so it has to be restored here along with the blend factors.
        material.SetInt("_ZWrite", 1);
        material.DisableKeyword("_ALPHATEST_ON");
        material.DisableKeyword("_ALPHABLEND_ON");
        material.DisableKeyword("_ALPHAPREMULTIPLY_ON");
        material.RenderQueue = -1;
    }
}
