namespace Folio.Engine;

using Folio.Engine.Components;

public sealed partial class World
{
    private double _physicsDebt;

    /// <summary>
    /// Runs one frame of <paramref name="deltaSeconds"/>. The order, which every component can rely on:
    /// <list type="number">
    /// <item>physics steps due at the fixed rate: physics-step calls, the world step, then trigger-entered and
    /// contact-persists calls;</item>
    /// <item>pointer calls: a press on the UI layer goes to its buttons and sliders, otherwise down, drag and up
    /// go to the collider under the pointer; keys released this frame are readable;</item>
    /// <item>start calls of components that have not had theirs;</item>
    /// <item>per-frame calls;</item>
    /// <item>work posted from other threads runs; routines waiting for the next frame, for seconds or for a
    /// finished request resume; due delayed calls run;</item>
    /// <item>after-frame calls;</item>
    /// <item>drawing: cameras by depth into their viewports, the UI layer, then the immediate-mode GUI passes;</item>
    /// <item>routines waiting for the end of the frame resume;</item>
    /// <item>destroyed objects go: disable calls, destroy calls, their routines end; a requested scene load
    /// happens.</item>
    /// </list>
    /// The host feeds input and the screen size before calling this.
    /// </summary>
    public void Frame(float deltaSeconds)
    {
        CheckUsable("run a frame");
        if (InFrame) throw new InvalidOperationException("World.Frame was called from inside a frame");
        Affinity.BeginFrame("run a frame");
        InFrame = true;
        try
        {
            BeginFrame(deltaSeconds);
            RunPhysicsSteps(deltaSeconds);              // 1
            Ui.RoutePointer();                           // 2
            PointerRouter.Route();
            Lifecycle.RunStartCalls();                   // 3
            RunCalls(Lifecycle.Frame, FrameCall.Frame);   // 4
            MainThread.Drain();                          // 5
            Routines.ResumeWaiting();
            DelayedCalls.RunDue();
            RunTimedDestroys();
            RunCalls(Lifecycle.AfterFrame, FrameCall.AfterFrame); // 6
            Draw();                                      // 7
            Routines.ResumeEndOfFrame();                 // 8
            Lifecycle.RemoveDestroyed();                 // 9
            Scenes.RunPendingLoad();
            EndFrame();
        }
        finally
        {
            InFrame = false;
            Affinity.EndFrame();
        }
    }

    private void BeginFrame(float deltaSeconds)
    {
        if (deltaSeconds < 0 || float.IsNaN(deltaSeconds))
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds,
                "a frame cannot last less than nothing");
        Time.Now += deltaSeconds;
        Time.LastDelta = deltaSeconds;
        Time.FrameCount++;
        Input.BeginFrame();
    }

    private void RunPhysicsSteps(float deltaSeconds)
    {
        var step = Time.PhysicsStep;
        _physicsDebt += deltaSeconds;
        int steps = 0;
        // a small tolerance keeps a frame of exactly one step from being left a rounding error short
        while (_physicsDebt >= step - 1e-7)
        {
            _physicsDebt -= step;
            if (++steps > Time.MaxPhysicsStepsPerFrame) { _physicsDebt = 0; break; }
            Time.InPhysicsStep = true;
            try
            {
                RunCalls(Lifecycle.PhysicsStep, FrameCall.PhysicsStep);
                Physics.Step(step);
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
        }
    }

    private void Draw()
    {
        Renderer?.DrawScene(this);
        Gui.BeginPass();
        RunCalls(Lifecycle.Gui, FrameCall.Gui);
        Renderer?.DrawGui(this);
    }

    private void EndFrame()
    {
        Lifecycle.CompactCallLists();
        Input.EndFrame();
    }

    private enum FrameCall { Frame, AfterFrame, PhysicsStep, Gui }

    private void RunCalls(CallList list, FrameCall what)
    {
        var items = list.Snapshot;
        for (int i = 0; i < items.Length; i++)
        {
            var c = items[i];
            if (c is null || !c.ActiveEnabled) continue;
            try
            {
                switch (what)
                {
                    case FrameCall.Frame: c.OnFrame(); break;
                    case FrameCall.AfterFrame: c.OnAfterFrame(); break;
                    case FrameCall.PhysicsStep: c.OnPhysicsStep(); break;
                    default: c.OnGui(); break;
                }
            }
            catch (Exception e)
            {
                DisableFailed(c, what switch
                {
                    FrameCall.Frame => "per-frame",
                    FrameCall.AfterFrame => "after-frame",
                    FrameCall.PhysicsStep => "physics-step",
                    _ => "GUI",
                }, e);
            }
        }
    }
}
