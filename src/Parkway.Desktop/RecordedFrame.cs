using System.Numerics;
using Parkway.Engine;

namespace Parkway.Desktop;

/// <summary>
/// The input one frame took, as the runtime saw it after the host fed it: the time step, the
/// pointer, the keys pressed, and the window size.
/// </summary>
public readonly record struct RecordedFrame(
    long Frame, float Dt, Vector2 Pointer, bool Held, bool Pressed, bool Released, Key[] Keys, int Width, int Height);
