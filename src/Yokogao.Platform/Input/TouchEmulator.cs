using System.Numerics;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Input;

/// <summary>
/// Turns what a desktop host reads (mouse, wheel, keys, or scripted fingers) into the phone's input:
/// the left button is the first finger; the wheel, or Ctrl + left drag, is a two-finger pinch
/// around the cursor. Touch phases come from comparing each frame's fingers with the last.
/// </summary>
public sealed class TouchEmulator
{
    /// <summary>Finger distance at the start of a wheel pinch, in pixels.</summary>
    public const float WheelPinchStart = 200f;

    /// <summary>How much one wheel notch opens or closes the pinch, in pixels.</summary>
    public const float WheelPinchStep = 40f;

    /// <summary>A wheel pinch ends after this long without a notch.</summary>
    public const float WheelPinchIdleSeconds = 0.2f;

    private const float CtrlPinchOffset = 60f;

    private static readonly Comparison<Touch> ByFinger = (a, b) => a.FingerId.CompareTo(b.FingerId);

    private readonly Dictionary<int, Vector2> _previous = new();
    private readonly Dictionary<int, Vector2> _fingers = new();
    private readonly Queue<bool> _buttonChanges = new();
    private bool _leftHeld;
    private bool _pointerHeld;
    private Vector2 _pointerPosition;

    private bool _wheelActive;
    private Vector2 _wheelCentre;
    private float _wheelDistance;
    private float _wheelIdle;
    private float _wheelPending;

    private bool _ctrlPinch;
    private Vector2 _ctrlPress;
    private EmulatedPinch _pinch;

    /// <summary>Fills <paramref name="state"/> from one frame of host input.</summary>
    public void Apply(HostInput host, float deltaSeconds, bool developmentHost, DeviceOrientation orientation, InputState state)
    {
        var height = host.ScreenHeight;
        state.ScreenWidth = host.ScreenWidth;
        state.ScreenHeight = height;
        state.IsDevelopmentHost = developmentHost;
        state.Orientation = orientation;
        state.TypedText = host.TypedText;
        state.KeysPressed.Clear();
        state.KeysPressed.AddRange(host.KeysPressed);
        state.KeysRepeated.Clear();
        state.KeysRepeated.AddRange(host.KeysRepeated);
        state.KeysHeld.Clear();
        state.KeysHeld.AddRange(host.KeysHeld);
        state.Ctrl = host.Ctrl;
        state.Shift = host.Shift;
        state.Alt = host.Alt;
        // A held Escape is one back step: the system's repeats of it do not go back again.
        state.BackKeyDown = host.KeysPressed.Contains(HostKey.Escape) && !host.KeysRepeated.Contains(HostKey.Escape);
        state.DroppedFiles.Clear();
        state.DroppedFiles.AddRange(host.DroppedFiles);

        Vector2 Flip(Vector2 p) => new(p.X, height - p.Y);

        var fingers = _fingers;
        fingers.Clear();
        var pinchBefore = _pinch;
        _pinch = EmulatedPinch.None;
        state.WheelNotches = host.Fingers is null ? host.WheelNotches : 0;
        bool held;
        Vector2 pointer;
        if (host.Fingers is { } scripted)
        {
            foreach (var (id, pos) in scripted)
                fingers[id] = Flip(pos);
            held = fingers.TryGetValue(0, out pointer);
            if (!held)
                pointer = _pointerPosition;
        }
        else
        {
            var mouse = Flip(new Vector2(host.MouseX, host.MouseY));
            pointer = mouse;
            held = LeftButton(host);
            EmulateMouseFingers(host, held, mouse, deltaSeconds, fingers);
        }

        // The frame the stand-in fingers lift still belongs to their pinch.
        state.EmulatedPinch = _pinch != EmulatedPinch.None ? _pinch : fingers.Count == 0 && _previous.Count > 0 ? pinchBefore : EmulatedPinch.None;

        state.PointerDown = held && !_pointerHeld;
        state.PointerUp = !held && _pointerHeld;
        state.PointerHeld = held;
        state.PointerPosition = pointer;
        _pointerHeld = held;
        _pointerPosition = pointer;

        state.Touches.Clear();
        if (!developmentHost)
        {
            // In any order: the touches are sorted by finger below.
            foreach (var (id, pos) in fingers)
            {
                if (_previous.TryGetValue(id, out var before))
                    state.Touches.Add(new Touch(id, pos, pos - before, pos == before ? TouchPhase.Stationary : TouchPhase.Moved));
                else
                    state.Touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            }
            foreach (var (id, pos) in _previous)
            {
                if (!fingers.ContainsKey(id))
                    state.Touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended));
            }
            state.Touches.Sort(ByFinger);
        }
        _previous.Clear();
        foreach (var f in fingers)
            _previous[f.Key] = f.Value;
    }

    /// <summary>
    /// The left button for this frame: one change from the host's events per frame (a press and a
    /// release in one frame give a press now and the release next frame), else the host's state.
    /// </summary>
    private bool LeftButton(HostInput host)
    {
        foreach (var change in host.LeftButtonChanges)
            _buttonChanges.Enqueue(change);
        while (_buttonChanges.Count > 0)
        {
            var change = _buttonChanges.Dequeue();
            if (change != _leftHeld)
            {
                _leftHeld = change;
                return _leftHeld;
            }
        }
        if (host.LeftButtonChanges.Count == 0)
            _leftHeld = host.LeftButton;
        return _leftHeld;
    }

    private void EmulateMouseFingers(HostInput host, bool leftButton, Vector2 mouse, float deltaSeconds, Dictionary<int, Vector2> fingers)
    {
        if (host.WheelNotches != 0)
        {
            _wheelPending += host.WheelNotches;
            _wheelIdle = 0;
            if (!_wheelActive)
            {
                // The fingers land first; the notches open or close them from the next frame.
                _wheelActive = true;
                _wheelCentre = mouse;
                _wheelDistance = WheelPinchStart;
                EmitWheelFingers(fingers);
                return;
            }
        }
        else if (_wheelActive)
        {
            _wheelIdle += deltaSeconds;
            if (_wheelIdle >= WheelPinchIdleSeconds)
                _wheelActive = false;
        }

        if (_wheelActive)
        {
            _wheelDistance = Math.Max(20f, _wheelDistance + _wheelPending * WheelPinchStep);
            _wheelPending = 0;
            EmitWheelFingers(fingers);
            return;
        }
        _wheelPending = 0;

        if (!leftButton)
        {
            _ctrlPinch = false;
            return;
        }
        if (host.Ctrl && !_ctrlPinch && !_previous.ContainsKey(0))
        {
            _ctrlPinch = true;
            _ctrlPress = mouse;
        }
        if (_ctrlPinch)
        {
            var spread = new Vector2(CtrlPinchOffset, 0) + (mouse - _ctrlPress);
            fingers[0] = _ctrlPress + spread;
            fingers[1] = _ctrlPress - spread;
            _pinch = EmulatedPinch.CtrlDrag;
            return;
        }
        fingers[0] = mouse;
    }

    private void EmitWheelFingers(Dictionary<int, Vector2> fingers)
    {
        _pinch = EmulatedPinch.Wheel;
        var half = new Vector2(_wheelDistance / 2f, 0);
        fingers[0] = _wheelCentre - half;
        fingers[1] = _wheelCentre + half;
    }
}
