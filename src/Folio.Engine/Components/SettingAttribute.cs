namespace Folio.Engine.Components;

/// <summary>Marks a non-public field as a setting: read from scene and bundle files and copied by
/// instantiation. Public instance fields are settings without it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SettingAttribute : Attribute { }

/// <summary>Marks a public field as run-time state: neither read from files nor copied by instantiation.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSettingAttribute : Attribute { }
