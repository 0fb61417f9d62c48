namespace Parkway.Desktop;

/// <summary>Whether an option takes a value: none, one that may be left out, or one it needs.</summary>
public enum OptionValue
{
    None,
    Optional,
    Required,
}

/// <summary>
/// One option of the command line, as the parser reads it and the usage text shows it: its name,
/// the value it takes (<see cref="Placeholder"/> in the usage), one help line or more, and what it
/// sets; <see cref="Set"/> gets the value (null for none) and gives the options or an error.
/// </summary>
public sealed record CommandLineOption(string Name, string? Placeholder, OptionValue Takes, string Help, Func<HostOptions, string?, CommandLineResult> Set)
{
    /// <summary>A replay starts from what its recording says, so an option that would change that is refused with it.</summary>
    public bool NotWithReplay { get; init; }
}
