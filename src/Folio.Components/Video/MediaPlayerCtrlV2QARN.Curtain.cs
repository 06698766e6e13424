namespace Folio.Components.Video;

using System.Collections;
using System.Numerics;
using Folio.Engine.Geometry;
using Folio.Engine.Rendering;
using Folio.Engine.Resources;

/// <summary>
/// The curtain of <see cref="MediaPlayerCtrlV2QARN"/>: a plane 0.01 above the video surface (mesh mode
/// only, when <see cref="useCurtain"/> is set) whose own material copy fades: open when a new entry starts,
/// closed at the end of a video. A new fade stops the running one where it stands. The plane is the
/// engine's built-in plane, which takes no pointer hits (it has no collider), so taps reach what lies
/// under it. A fade cut short by the object being hidden (the page lost) goes on when it is shown again.
/// A <see cref="curtainSpeed"/> of 0 or below (a fade that would never end) is refused at setup with an
/// error naming the object; the curtain then fades at the default speed.
/// </summary>
public sealed partial class MediaPlayerCtrlV2QARN
{
    private Engine.Scene.SceneObject? curtain;
    private Material? curtainMaterialInstance;
    private const float DefaultCurtainSpeed = 2f;

    /// <summary>The fade under way: true closing, false opening, none when none runs.</summary>
    private bool? curtainClosing;

    internal Material? CurtainMaterial => curtainMaterialInstance;

    internal Engine.Scene.SceneObject? Curtain => curtain;

    private void SetupCurtain()
    {
        if (!useCurtain || !isMeshRenderer) return;
        if (!(curtainSpeed > 0) || float.IsInfinity(curtainSpeed))
        {
            Log.Error($"{this}: setting 'curtainSpeed' is {Text(curtainSpeed)}, but it must be above 0 (alpha a " +
                $"second); the curtain fades at {Text(DefaultCurtainSpeed)}");
            curtainSpeed = DefaultCurtainSpeed;
        }
        curtain = World.BuiltIn.CreatePrimitive(PrimitiveShape.Plane, SceneObject);
        curtain.Name = "Curtain";
        curtain.Transform.LocalPosition = new Vector3(0, 0.01f, 0);
        curtain.Transform.LocalRotation = Quaternion.Identity;
        curtain.Transform.LocalScale = Vector3.One;
        if (curtainMaterial is null)
        {
            Log.Warning("Curtain Material is null. In order for the curtain to fade properly the material needs to " +
                "be set with a curtain shader.");
            return;
        }
        var renderer = curtain.GetComponent<MeshRenderer>()!;
        renderer.sharedMaterial = curtainMaterial;
        curtainMaterialInstance = renderer.material;
    }

    /// <summary>Opens the curtain. (Internal for tests; authors do not call it.)</summary>
    internal void FadeOutCurtain()
    {
        StopAllRoutines();
        curtainClosing = false;
        StartRoutine(_FadeOutCurtain());
    }

    /// <summary>Closes the curtain.</summary>
    internal void FadeInCurtain()
    {
        StopAllRoutines();
        curtainClosing = true;
        StartRoutine(_FadeInCurtain());
    }

    /// <summary>On enable: the fade that hiding the object ended goes on from where it stood.</summary>
    private void ResumeCurtain()
    {
        if (curtainClosing is not { } closing) return;
        if (closing) FadeInCurtain();
        else FadeOutCurtain();
    }

    private IEnumerator _FadeOutCurtain()
    {
        var material = curtainMaterialInstance;
        if (material is null) { curtainClosing = null; yield break; }
        var (r, g, b, a) = material.color;
        while (a > 0)
        {
            yield return null;
            a = Math.Clamp(a - curtainSpeed * World.Time.DeltaTime, 0f, 1f);
            material.color = new Color(r, g, b, a);
        }
        curtainClosing = null;
    }

    private IEnumerator _FadeInCurtain()
    {
        var material = curtainMaterialInstance;
        if (material is null) { curtainClosing = null; yield break; }
        var (r, g, b, a) = material.color;
        while (a < 1)
        {
            yield return null;
            a = Math.Clamp(a + curtainSpeed * World.Time.DeltaTime, 0f, 1f);
            material.color = new Color(r, g, b, a);
        }
        curtainClosing = null;
    }
}
