namespace Folio.App.Host;

using Folio.Engine.Components;
using Folio.Engine.Scene;
using Folio.Platform.AR;
using Folio.Vision;

/// <summary>
/// The scan scene's short hint of how to move the virtual phone: its object shows from the start and hides
/// for good once the phone has moved from where it started (keys, a drag or a scenario step). A scene
/// without a virtual phone has nothing to hint at, and the hint hides at once.
/// </summary>
public sealed class PhoneHint : Component
{
    /// <summary>The phone whose first move ends the hint; when unset, the scene's one.</summary>
    public VirtualPhone? phone;

    private PhonePose? _startPose;

    /// <summary>The first call (step 4, after every start call) takes the pose the phone started at.</summary>
    protected override void OnFrame()
    {
        if (phone.IsGone()) phone = World.Find<VirtualPhone>();
        if (phone is null)
        {
            SceneObject.SetActive(false);
            return;
        }
        var pose = phone.Pose;
        if (_startPose is null) _startPose = pose;
        else if (pose != _startPose) SceneObject.SetActive(false);
    }
}
