namespace Parkway.Game.Core;

/// <summary>
/// The names of the game's pictures, the only ones the scene uses. The host draws each by its exact
/// name; those in <see cref="WithImage"/> come from a PNG of that name in the sprites folder when it
/// is there.
/// </summary>
public static class SpriteNames
{
    public const string ArrowLeft = "arrow_left";
    public const string ArrowRight = "arrow_right";
    public const string ArrowUp = "arrow_up";
    public const string ArrowDown = "arrow_down";
    public const string Check = "check";
    public const string Lock = "lock";
    public const string Star = "star";
    public const string Ring = "ring";
    /// <summary>The pointing hand of the hints.</summary>
    public const string Hand = "hand";
    /// <summary>The dark plate under a hint's label.</summary>
    public const string Panel = "panel";
    /// <summary>A rounded square: the path-finding lab's tiles.</summary>
    public const string Square = "square";
    /// <summary>The settings card's switches, on and off.</summary>
    public const string ToggleOn = "toggle_check";
    public const string ToggleOff = "toggle_cross";
    public const string Coin = "coin";
    public const string Gem = "gem";
    public const string Puff = "puff";
    public const string EmojiAngry = "emoji_angry";
    public const string EmojiLove = "emoji_love";

    /// <summary>The pictures that have an image file.</summary>
    public static readonly IReadOnlyList<string> WithImage = [EmojiAngry, EmojiLove, Coin, Gem, Puff];

    public static readonly IReadOnlyList<string> All =
        [ArrowLeft, ArrowRight, ArrowUp, ArrowDown, Check, Lock, Star, Ring, Hand, Panel, Square, ToggleOn, ToggleOff, Coin, Gem, Puff, EmojiAngry, EmojiLove];
}
