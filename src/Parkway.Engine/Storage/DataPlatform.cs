namespace Parkway.Engine;

/// <summary>The operating systems whose player-data folders differ.</summary>
public enum DataPlatform { Linux, Windows, MacOS }
