namespace Lanternfolk.Shell.Sdk;

/// <summary>
/// The settings screen's brightness control: reads the device's system brightness and sets the
/// brightness of the game's own window, leaving the system setting as it is (the device returns to
/// it when the game's window goes). On a desktop the system value is a stored preference and the
/// window is dimmed by an overlay.
/// </summary>
public sealed class ChangeDeviceBrightness
{
    /// <summary>Top of the brightness scale the scripts use.</summary>
    public const int BRIGHTNESS_SCALE = 255;

    /// <summary>Kept for the scripts; the shell does not use it.</summary>
    public float moveSpeed = 10f;

    /// <summary>The device's system brightness setting, 0–255.</summary>
    public static int GetBrightness() => Screen.systemBrightness;

    /// <summary>Sets the game window's brightness to <paramref name="brightness"/> / 255 (outside 0–255 is held to it).</summary>
    public static void SetBrightness(int brightness)
    {
        Screen.brightness = Math.Clamp(brightness, 0, BRIGHTNESS_SCALE) / (float)BRIGHTNESS_SCALE;
    }
}
