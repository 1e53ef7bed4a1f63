using Raylib_cs;

namespace OrvGame.World;

/// <summary>One zone of the world map: its place and the asset paths of its prefab and texts.</summary>
internal sealed record ZoneInfo(string Id, string PrefabPath, string NamePath, string SignPath, Rectangle Bounds);
