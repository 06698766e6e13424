namespace Folio.App.Host;

using Folio.App.Demo;
using Folio.Engine.Registry;

/// <summary>The component types the app's scene and bundle files may name: the engine's own, then the
/// app's. Developers of the system's components add theirs here, one line each.</summary>
internal static class AppComponents
{
    public static ComponentRegistry CreateRegistry()
    {
        var registry = ComponentRegistry.CreateDefault();
        Folio.Platform.PlatformComponentTypes.RegisterAll(registry);
        Folio.Components.ComponentTypes.RegisterAll(registry);
        registry.Register<Spinner>();
        registry.Register<TapLogger>();
        registry.Register<SliderSweep>();
        registry.Register<PhoneHint>();
        return registry;
    }
}
