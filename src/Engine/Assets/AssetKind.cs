namespace Lanternfolk.Engine.Assets;

/// <summary>What an asset is; stored as one byte in a bundle's asset table.</summary>
public enum AssetKind : byte
{
    Text = 1,
    Texture = 2,
    SpriteAtlas = 3,
    Font = 4,
    AudioClip = 5,
    Material = 6,
    Shader = 7,
    Scene = 8,
    Template = 9,
    AnimationClip = 10,
    AnimatorController = 11,
    Data = 12,
    Mesh = 13,
}
