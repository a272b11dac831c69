namespace Tether;

/// <summary>
/// A script's bytes and the name the VM reports it under. Give the asset path
/// ("Assets/Bundles/Hall/HallLua/Foo.txt") so errors show file and line; the '@' prefix is added.
/// </summary>
/// <param name="Bytes">The source (UTF-8) or precompiled bytes.</param>
/// <param name="ChunkName">The script's path as the script developer knows it.</param>
public sealed record LuaChunk(byte[] Bytes, string ChunkName);
