/*
 * Applies one of six fixed scales to the object when it starts, each step enlarging X or Y while Z
 * stays at 0.5. Changing sizeType afterwards shows only once SetSize runs again.
 */
using System.Numerics;
using Parkway.Engine;

namespace Parkway.Game.World;

/// <summary>Size presets of an area object's local scale.</summary>
public sealed class AreaSize : Component
{
    public enum SizeType
    {
        Size_1 = 0,
        Size_2 = 1,
        Size_3 = 2,
        Size_4 = 3,
        Size_5 = 4,
        Size_6 = 5,
    }

    public SizeType sizeType;

    protected override void Start() => SetSize();

    public void SetSize()
    {
        Vector3? scale = sizeType switch
        {
            SizeType.Size_1 => new Vector3(0.4f, 0.6f, 0.5f),
            SizeType.Size_2 => new Vector3(0.6f, 0.6f, 0.5f),
            SizeType.Size_3 => new Vector3(0.6f, 0.8f, 0.5f),
            SizeType.Size_4 => new Vector3(0.8f, 0.8f, 0.5f),
            SizeType.Size_5 => new Vector3(0.8f, 1.0f, 0.5f),
            SizeType.Size_6 => new Vector3(1.0f, 1.0f, 0.5f),
            _ => null,
        };
        // A value outside the enum, such as 6, yields null and leaves the current scale untouched.
        if (scale is Vector3 s) Transform.LocalScale = s;
    }
}
