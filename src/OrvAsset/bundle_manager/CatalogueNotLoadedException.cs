using System;

namespace OrvAsset;

/// <summary>The error raised by the operations that need the bundle catalogue while no catalogue has been read yet.</summary>
/// <remarks>Nothing is logged with it and nothing has changed when it is raised; read a catalogue first.</remarks>
public sealed class CatalogueNotLoadedException : InvalidOperationException
{
    /// <summary>Creates the exception for <paramref name="operation"/>.</summary>
    /// <param name="operation">The operation that needed the catalogue, named in the message.</param>
    public CatalogueNotLoadedException(string operation)
        : base($"{operation} needs the bundle catalogue, but no catalogue has been read yet")
    {
        Operation = operation;
    }

    /// <summary>The operation that needed the catalogue.</summary>
    public string Operation { get; }
}
