namespace Folio.Components.Content;

using System.Collections;
using System.Numerics;
using Folio.Engine.Components;
using Folio.Engine.Routines;
using Folio.Engine.Scene;

/// <summary>
/// Turns a model at a constant rate about its own chosen axes: one full turn per
/// <see cref="rotationTime"/> seconds about each, independent of the frame rate (each frame's turn is one
/// Euler rotation). Main thread only.
/// </summary>
/// <remarks>
/// A <see cref="rotationTime"/> of zero (or one that is not a number) gives no rate: the model stands still
/// and a warning names the setting once, so no invalid rotation ever reaches the transform.
/// <see cref="StartRotation"/> and <see cref="RotationRoutine"/> add a second turn per frame while the
/// routine runs; nothing in the system starts them. The routine repeats only for a positive turn time.
/// </remarks>
public sealed class ObjectRotation : Component
{
    public bool xAxis;

    public bool yAxis = true;

    public bool zAxis;

    /// <summary>Kept for content that sets it; nothing reads it.</summary>
    public bool loop = true;

    /// <summary>Seconds for one full turn (360 degrees).</summary>
    [System.ComponentModel.DataAnnotations.Range(0.1, 3600.0)]
    public float rotationTime = 1f;

    private Vector3 rotationVector;

    private float elapsedTime;

    private bool _warnedRate;

    /// <summary>The turn of the last step, degrees per axis.</summary>
    public Vector3 RotationVector => rotationVector;

    protected override void OnFrame()
    {
        var degrees = Rate(World.Time.DeltaTime);
        if (xAxis) rotationVector.X = degrees;
        if (yAxis) rotationVector.Y = degrees;
        if (zAxis) rotationVector.Z = degrees;
        Transform.Rotate(rotationVector, Space.Self);
    }

    private void StartRotation()
    {
        rotationVector = Vector3.Zero;
        var degrees = Rate(elapsedTime);
        if (xAxis) rotationVector.X = degrees;
        if (yAxis) rotationVector.Y = degrees;
        if (zAxis) rotationVector.Z = degrees;
        StartRoutine(RotationRoutine());
    }

    private IEnumerator RotationRoutine()
    {
        elapsedTime = 0;
        while (elapsedTime < rotationTime)
        {
            Transform.Rotate(rotationVector, Space.Self);
            elapsedTime += World.Time.DeltaTime;
            yield return Wait.EndOfFrame;
        }
        // a turn time that is not positive would restart the routine at once, for ever, inside this frame
        if (rotationTime > 0) StartRoutine(RotationRoutine());
    }

    /// <summary>360 × <paramref name="seconds"/> ÷ <see cref="rotationTime"/>, or 0 when that is not a
    /// number.</summary>
    private float Rate(float seconds)
    {
        var degrees = 360f * seconds / rotationTime;
        if (float.IsFinite(degrees)) return degrees;
        if (!_warnedRate) Log.Warning($"{this}: rotationTime {rotationTime} gives no turning rate; the model stands " +
            "still");
        _warnedRate = true;
        return 0;
    }
}
