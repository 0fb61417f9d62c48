using Parkway.Engine;

namespace Parkway.Desktop;

/// <summary>A recording that cannot be replayed; the message says why in a few words.</summary>
public sealed class RecordingException(string message) : Exception(message);
