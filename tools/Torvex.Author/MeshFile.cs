using Torvex.Platform;

namespace Torvex.Author;

/// <summary>A mesh as read from a file, in the file's own axes, with the texture image it carries, if any.</summary>
/// <param name="Mesh">Positions, triangles and one texture coordinate per vertex (origin at the image's bottom-left).</param>
/// <param name="TextureBytes">The encoded image the file names for its colour, or null.</param>
/// <param name="TextureName">Where that image came from, for messages.</param>
public sealed record MeshFile(Mesh Mesh, byte[]? TextureBytes, string? TextureName);
