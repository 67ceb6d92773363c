namespace CoreScripts.Utils;

public delegate void OnTimerHandler(float delay);

public delegate void OnCompleteHandler();

/// <summary>
/// A periodic frame timer: fires at most once per frame once the accumulated frame time passes the
/// period, carrying the remainder over. A repeat count of zero or less never ends.
/// </summary>
public class CSTimer : Tick
{
    public OnTimerHandler? timerHandler;
    public OnCompleteHandler? completeHandler;

    private readonly float _delay;
    private float _time;
    private int _repeat;

    public CSTimer(float delay, int repeat)
    {
        _delay = delay;
        _repeat = repeat;
        _time = 0f;
    }

    /// <summary>Time accumulated since the last firing.</summary>
    public float time => _time;

    /// <summary>Firings left; zero or less for an endless timer.</summary>
    public int repeat => _repeat;

    public void resetTime() => _time = 0f;

    public override void Update(float delay)
    {
        if (isPause) return;
        _time += delay;
        if (!(_time > _delay)) return;
        _time -= _delay;
        timerHandler?.Invoke(delay);
        if (_repeat <= 0) return;
        _repeat--;
        if (_repeat == 0)
        {
            completeHandler?.Invoke();
            isValid = false;
        }
    }
}
