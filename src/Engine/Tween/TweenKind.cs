namespace Lanternfolk.Engine.Tween;

/// <summary>What a <see cref="Tweener"/> animates; each kind reads and writes its target directly.</summary>
internal enum TweenKind
{
    None,
    Float,
    Vector2,
    Vector3,
    Color,
    VirtualFloat,
    Position,
    LocalPosition,
    Scale,
    EulerRotation,
    LocalEulerRotation,
    QuaternionRotation,
    LocalQuaternionRotation,
    Jump,
    LocalJump,
    Path,
    LocalPath,
    ShakePosition,
    ShakeRotation,
    ShakeScale,
    RectAlpha,
    WidgetColor,
    GraphicAlpha,
    GraphicColor,
    FillAmount,
    ProgressValue,
    Text,
}
