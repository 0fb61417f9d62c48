namespace Parkway.Game.Core;

/// <summary>The names of the game's sounds; the host makes one of each.</summary>
public static class Sounds
{
    public const string PathTick = "path_tick";
    public const string Coin = "coin";
    public const string CarLeavesRoad = "car_leaves_road";
    public const string HornLove = "horn_love";
    public const string HornAngry = "horn_angry";
    public const string LockBought = "lock_bought";
    public const string Button = "button";
    public const string Upgrade = "upgrade";
    public const string Fanfare = "fanfare";
    public const string Denied = "denied";
    public const string Tow = "tow";

    public static readonly IReadOnlyList<string> All =
        [PathTick, Coin, CarLeavesRoad, HornLove, HornAngry, LockBought, Button, Upgrade, Fanfare, Denied, Tow];

    /// <summary>Slots past which the tick stops rising: an octave, a semitone a slot.</summary>
    public const int PathTickSteps = 12;

    /// <summary>The tick for a path that now has <paramref name="slots"/> slots: a semitone higher per slot after the door.</summary>
    public static float PathTickPitch(int slots) => MathF.Pow(2f, Math.Clamp(slots - 1, 0, PathTickSteps) / 12f);
}
