namespace Folio.Components.Panorama;

using System.Numerics;
using Folio.Engine.Components;
using Folio.Engine.Scene;
using Folio.Platform.Device;

/// <summary>
/// Turns its object once about the vertical by the negative compass heading, while its child "3dRig" keeps
/// the pose the creation rotation gave it. At creation the object takes the world rotation
/// <see cref="originalWorldRot"/> ((0, 270, 180); (90, 270, 180) in the scan scene, where the object also
/// leaves its parent, keeping its world pose). In its first frame it lifts "3dRig" out, turns to
/// (0, -heading, 0), puts "3dRig" back and is done. It only reads the compass, which is on from the start
/// on the desktop (see <see cref="Compass"/>). Without a direct child "3dRig" the alignment does not take
/// place (logged once).
/// </summary>
public sealed class CompassRotationQARN : Component
{
    /// <summary>True once the compass alignment has been done.</summary>
    public bool isSet;

    /// <summary>Euler angles (degrees) applied at creation.</summary>
    public Vector3 originalWorldRot = new(0, 270, 180);

    private bool _missingRigLogged;

    protected override void OnCreate()
    {
        if (World.Scenes.ActiveBuildIndex == SceneIndexes.Scan)
        {
            originalWorldRot = new Vector3(90, 270, 180);
            Transform.SetParent(null);
        }
        Transform.Rotation = Rotations.FromEuler(originalWorldRot);
    }

    protected override void OnFrame()
    {
        if (isSet) return;
        var rig = FindDirectChild("3dRig");
        if (rig is null)
        {
            if (!_missingRigLogged) Log.Warning($"{this}: no direct child '3dRig'; the compass alignment does not " +
                "take place");
            _missingRigLogged = true;
            return;
        }
        rig.SetParent(null);
        Transform.Rotation = Rotations.FromEuler(0, -Compass.Of(World).TrueHeading, 0);
        rig.SetParent(Transform);
        isSet = true;
    }

    private Transform? FindDirectChild(string name)
    {
        foreach (var child in Transform.Children)
            if (child.SceneObject.Name == name) return child;
        return null;
    }
}
