using System.Numerics;

namespace Yokogao.Platform.Core;

/// <summary>One finger this frame. Positions are screen pixels, origin bottom-left, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
