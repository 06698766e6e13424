namespace Folio.Platform.AR;

using System.Numerics;
using Folio.Engine.Input;

/// <summary>One frame's reading of the keys and the mouse that move the phone: W A S D move, Q and E turn,
/// Page Up and Page Down climb, a drag with Shift or Control held turns (sideways) and tilts (up and down).
/// The arrow keys and a drag without a modifier are left to the scene's content (a video's previous and
/// next, taps), so one key never does both.</summary>
public readonly record struct PhoneControls(Vector2 Move, float TurnDegrees, float Climb, float TiltDegrees)
{
    public bool IsIdle => Move == Vector2.Zero && TurnDegrees == 0 && Climb == 0 && TiltDegrees == 0;

    /// <summary>Move and climb are -1..1 directions; turn and tilt are degrees for this frame.</summary>
    public static PhoneControls Read(InputState input, float deltaTime, float turnSpeed, float dragDegreesPerPixel)
    {
        var move = Vector2.Zero;
        if (input.KeyHeld(Key.W)) move.Y += 1;
        if (input.KeyHeld(Key.S)) move.Y -= 1;
        if (input.KeyHeld(Key.D)) move.X += 1;
        if (input.KeyHeld(Key.A)) move.X -= 1;
        float turn = ((input.KeyHeld(Key.E) ? 1 : 0) - (input.KeyHeld(Key.Q) ? 1 : 0)) * turnSpeed * deltaTime;
        float climb = (input.KeyHeld(Key.PageUp) ? 1 : 0) - (input.KeyHeld(Key.PageDown) ? 1 : 0);
        float tilt = 0;
        bool modified = input.KeyHeld(Key.LeftShift) || input.KeyHeld(Key.RightShift) || input.KeyHeld(Key.LeftControl)
            || input.KeyHeld(Key.RightControl);
        if (modified && input.PointerHeld && !input.PointerPressedThisFrame)
        {
            turn += input.PointerDelta.X * dragDegreesPerPixel;
            tilt = input.PointerDelta.Y * dragDegreesPerPixel;
        }
        return new PhoneControls(move, turn, climb, tilt);
    }
}
