using System.Globalization;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.Update;

/// <summary>The language pack screen: a state line, a progress bar and its percent.</summary>
public sealed class GameLanguageLoadingPanel : MonoBehaviour
{
    public UILabel? stateDes;
    public UIProgressBar? progress;
    public UILabel? txtProgress;

    public void SetProgressValue(float value)
    {
        value = Math.Min(value, 1f);
        if (progress is not null) progress.value = value;
        if (txtProgress is not null)
            txtProgress.text = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)Math.Floor(value * 100f));
    }

    public void SetLoading(string des)
    {
        if (stateDes is not null) stateDes.text = des;
    }
}
