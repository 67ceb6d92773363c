namespace Lanternfolk.Shell.Resources;

/// <summary>The type of a resource path, given by its leading folder (see <see cref="ResConst.GetAssetType"/>).</summary>
public enum AssetType
{
    /// <summary>The type of nothing; no path has it.</summary>
    def = 0,
    font = 1,
    appSources = 2,
    comUITexture = 3,
    comAtla = 4,
    uiModule = 5,
    common = 6,
    shader = 7,
    comTexture = 8,
    scene = 9,
    effect = 10,
    equ = 11,
    role = 12,
    prefab = 13,
    texture = 14,
    sound = 15,
    lua = 16,
    terrain = 17,
    anim = 18,
    artfont = 19,
    skybox = 20,
    txt = 21,
    /// <summary>Every path without a known leading folder.</summary>
    preload_res = 22,
}
