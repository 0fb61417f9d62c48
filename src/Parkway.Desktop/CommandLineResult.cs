namespace Parkway.Desktop;

/// <summary>Either options or a one-line error.</summary>
public readonly record struct CommandLineResult(HostOptions? Options, string? Error)
{
    public bool Ok => Error is null;
}
