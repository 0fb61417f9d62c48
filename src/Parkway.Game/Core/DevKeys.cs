using Parkway.Engine;
using Parkway.Game.Effects;
using Parkway.Game.Parking;
using Parkway.Game.World;

namespace Parkway.Game.Core;

/// <summary>
/// Keys for trying things by hand: E shows a smoke puff and an emoji in the current area,
/// F toggles the parking stair between opaque and see-through, C shows the completion panel (its
/// reward and gem burst), U moves one area to the left (area 2 from the start, where the upgrades show).
/// </summary>
public sealed class DevKeys : Component
{
    private bool _faded;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.E) && ParkController.Instance is { } park && EffectManager.Instance is { } fx)
        {
            var center = park.GetPositionMapVector(park.mapVector.X, park.mapVector.Y);
            fx.SpawnEffect(PoolManager.NameObject.SmokeExposion, center, 0f);
            fx.SpawnEffect(PoolManager.NameObject.Emoji_Angry, center + new System.Numerics.Vector3(2, 0, 0), 0.5f);
            fx.SpawnEffect(PoolManager.NameObject.Emoji_Love, center + new System.Numerics.Vector3(-2, 0, 0), 1f);
        }
        if (Input.GetKeyDown(Key.F) && ReferenceManager.Instance is { } refs)
        {
            _faded = !_faded;
            refs.ChangeRenderingMode(_faded);
        }
        if (Input.GetKeyDown(Key.C)) UIManager.Instance?.Show_CompleteUI();
        if (Input.GetKeyDown(Key.U)) ParkController.Instance?.OnClick_Left();
    }
}
