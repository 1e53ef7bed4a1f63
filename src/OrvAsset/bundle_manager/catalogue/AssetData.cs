using System;

namespace OrvAsset;

/// <summary>The catalogue record of one asset path: the id of the bundle that holds it and its change kind.</summary>
/// <remarks>(0, 0) is what a lookup gives for a path the catalogue does not list, and also the value of a listed path of
/// bundle 0 with change kind <see cref="ResChangeType.NONE"/>.</remarks>
public struct AssetData : IEquatable<AssetData>
{
    /// <summary>The <c>Id</c> of the bundle that holds the asset.</summary>
    public int id;

    /// <summary>The change kind, a <see cref="ResChangeType"/> value, stored as read whatever its value.</summary>
    public int changeType;

    /// <summary>Creates the record.</summary>
    /// <param name="id">The bundle id.</param>
    /// <param name="changeType">The change kind.</param>
    public AssetData(int id, int changeType)
    {
        this.id = id;
        this.changeType = changeType;
    }

    /// <summary>Whether both records hold the same pair.</summary>
    public static bool operator ==(AssetData left, AssetData right) => left.Equals(right);

    /// <summary>Whether the records hold different pairs.</summary>
    public static bool operator !=(AssetData left, AssetData right) => !left.Equals(right);

    /// <inheritdoc/>
    public readonly bool Equals(AssetData other) => id == other.id && changeType == other.changeType;

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is AssetData other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(id, changeType);

    /// <inheritdoc/>
    public override readonly string ToString() => $"({id}, {changeType})";
}
