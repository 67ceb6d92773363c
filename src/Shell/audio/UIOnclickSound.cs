using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.Audio;

/// <summary>Plays an interface sound when its object is clicked.</summary>
public sealed class UIOnclickSound : MonoBehaviour, IUIEventHandler
{
    public string soundName = "";

    public void OnClick() => SoundManager.instance.PlayAudio(soundName);
}
