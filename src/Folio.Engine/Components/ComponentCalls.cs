namespace Folio.Engine.Components;

/// <summary>The engine calls a component type overrides; found once per type by <see cref="ComponentType"/>.</summary>
[Flags]
public enum ComponentCalls
{
    None = 0,
    Create = 1 << 0,
    Enable = 1 << 1,
    Disable = 1 << 2,
    Start = 1 << 3,
    Frame = 1 << 4,
    AfterFrame = 1 << 5,
    PhysicsStep = 1 << 6,
    Gui = 1 << 7,
    PointerDown = 1 << 8,
    PointerDrag = 1 << 9,
    PointerUp = 1 << 10,
    TriggerEntered = 1 << 11,
    ContactPersists = 1 << 12,
    Destroy = 1 << 13,
    AppQuit = 1 << 14,
}
