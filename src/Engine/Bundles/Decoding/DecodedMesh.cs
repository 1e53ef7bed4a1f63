/*
 * Holds the mesh arrays that AssetFactory hands to the Mesh constructor.
 */
using System.Numerics;

namespace Orv.Engine.Bundles;

internal sealed record DecodedMesh(Vector3[] Vertices, int[] Indices, Vector2[] Uv) : DecodedAsset;
