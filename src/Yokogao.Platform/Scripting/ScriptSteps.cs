/*
 * Carries one script step per record from parsing to ScriptPlayer, whose Run switches on the
 * record's type and reads its fields. Each kind hands its number and kind word to ScriptStep,
 * which joins them into the Where prefix, such as "step 3 (tap)". A new kind also needs a case in
 * that switch, because an unmatched step ends the script with a ScriptException.
 */
using System.Numerics;
using System.Text.Json;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;

namespace Yokogao.Platform.Scripting;

// The step kinds, as parsed. Number is the step's place in the script, counted from 1.

internal abstract record ScriptStep(int Number, string Kind)
{
    /// <summary>The prefix every message about this step starts with.</summary>
    public string Where => $"step {Number} ({Kind})";
}

internal sealed record WaitStep(int Number, double Seconds) : ScriptStep(Number, "wait");

internal sealed record TapStep(int Number, Vector2 Point) : ScriptStep(Number, "tap");

internal sealed record DragStep(int Number, Vector2 From, Vector2 To, double Seconds) : ScriptStep(Number, "drag");

internal sealed record PinchStep(int Number, Vector2 Centre, float From, float To, double Seconds) : ScriptStep(Number, "pinch");

internal sealed record WheelStep(int Number, Vector2 Point, float Notches) : ScriptStep(Number, "wheel");

internal sealed record PressStep(int Number, string Target) : ScriptStep(Number, "press");

/// <summary>
/// The seconds run even when the control is not interactable; only the press and release are
/// skipped.
/// </summary>
internal sealed record HoldStep(int Number, string Target, double Seconds) : ScriptStep(Number, "hold");

internal sealed record TypeStep(int Number, string Target, string Text) : ScriptStep(Number, "type");

/// <summary>
/// With null Seconds the key is pressed and one frame runs; otherwise it is held that long,
/// released, and one more frame runs.
/// </summary>
internal sealed record KeyStep(int Number, HostKey Key, bool Ctrl, bool Shift, double? Seconds) : ScriptStep(Number, "key");

internal sealed record OrientationStep(int Number, DeviceOrientation Orientation) : ScriptStep(Number, "orientation");

/// <summary>
/// A relative Photo resolves against the current directory, not OutDirectory, and must exist when
/// the step is played.
/// </summary>
internal sealed record CameraStep(int Number, string Photo) : ScriptStep(Number, "camera");

internal sealed record CallStep(int Number, MemberReference Operation, IReadOnlyList<JsonElement> Args) : ScriptStep(Number, "call");

internal sealed record InspectStep(int Number, MemberReference Member) : ScriptStep(Number, "inspect");

/// <summary>
/// Value is stored as a string even when it looks like a number.
/// </summary>
internal sealed record SetStep(int Number, string Key, string Value) : ScriptStep(Number, "set");

internal sealed record GetStep(int Number, string Key) : ScriptStep(Number, "get");

internal sealed record LoadStep(int Number, string Scene) : ScriptStep(Number, "load");

/// <summary>
/// A relative File lands under OutDirectory; a rooted one replaces it, as Path.Combine does.
/// </summary>
internal sealed record ScreenshotStep(int Number, string File) : ScriptStep(Number, "screenshot");

internal sealed record DumpStep(int Number, string File) : ScriptStep(Number, "dump");

/// <summary>"TYPE.MEMBER", or "OBJECT:TYPE.MEMBER" to pick the component on one object.</summary>
internal sealed record MemberReference(string Text, string? Object, string Type, string Member);
