using Orv.Engine.Objects;

namespace Orv.Engine.Resources;

/// <summary>
/// Base of settings records built into the application: plain public fields, loaded by name with
/// <see cref="BuiltinResources.Load{T}"/>.
/// </summary>
/// <remarks>Main thread only. Derived types keep a public parameterless constructor that sets the field defaults.</remarks>
public abstract class SettingsRecord : EngineObject
{
    /// <summary>Creates a record with its code defaults.</summary>
    public SettingsRecord()
    {
    }
}
