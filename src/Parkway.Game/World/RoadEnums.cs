namespace Parkway.Game.World;

/// <summary>The kind of lane a road tile carries.</summary>
public enum RoadType
{
    Middle = 0,
    VerticalLeft = 1,
    VerticalRight = 2,
    Horizontal = 3,
}

/// <summary>The side of a horizontal tile; only its look depends on it.</summary>
public enum HorizontalType
{
    Empty = 0,
    Left = 1,
    Right = 2,
}
