namespace Lanternfolk.Engine.Assets;

/// <summary>One row of a bundle's asset table.</summary>
internal readonly record struct BundleEntry(string name, AssetKind kind, byte codec, uint rawSize, uint storedSize, ulong offset, uint crc);
