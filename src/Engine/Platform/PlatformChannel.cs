using Lanternfolk.Engine.Threading;

namespace Lanternfolk.Engine;

/// <summary>
/// The seam to the device platform's own side (the channel SDK and its glue on a phone): calls by
/// method name with text and integer arguments that answer text, integers, booleans, floats or
/// integer arrays, and short text messages back, delivered on the main thread to the method
/// named at registration on a named scene object. <see cref="current"/> is the channel of this
/// process; none means there is no platform side at all.
/// </summary>
public abstract class PlatformChannel
{
    /// <summary>Method the platform side calls first, with the receiving object's name and method.</summary>
    public const string RegisterCallbackMethod = "InitRavelCallBackGameObject";

    // Written on the main thread at registration, read by whichever thread sends a message.
    private volatile string? m_callbackObject;
    private volatile string m_callbackMethod = "OnMessage";

    /// <summary>The platform side this process talks to; null where none exists.</summary>
    public static PlatformChannel? current { get; set; }

    /// <summary>A short name for logs ("desktop", "scripted").</summary>
    public abstract string channelName { get; }

    /// <summary>Name of the object messages go to; null until the game registered one.</summary>
    public string? callbackObjectName => m_callbackObject;

    public void Call(string method, params object[] args) => Dispatch(method, typeof(void), args);

    public string CallText(string method, params object[] args) => Dispatch(method, typeof(string), args) as string ?? "";

    public int CallInt(string method, params object[] args) => Dispatch(method, typeof(int), args) is int v ? v : 0;

    public bool CallBool(string method, params object[] args) => Dispatch(method, typeof(bool), args) is true;

    public float CallFloat(string method, params object[] args) => Dispatch(method, typeof(float), args) is float v ? v : 0f;

    public int[] CallIntArray(string method, params object[] args) => Dispatch(method, typeof(int[]), args) as int[] ?? [];

    /// <summary>
    /// Hands a message to the game: on the main thread, at the start of the next frame, to the
    /// registered object's method. A message sent before registration, or to an object that is gone,
    /// is dropped with a warning naming the object only (messages may carry tokens or order ids).
    /// </summary>
    public void SendToGame(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        string? target = m_callbackObject;
        string method = m_callbackMethod;
        if (target is null)
        {
            EngineLog.Warning("Platform message dropped: no callback object registered");
            return;
        }
        MainThreadQueue.Post(() =>
        {
            var go = GameObject.Find(target);
            if (go is null)
            {
                EngineLog.Warning("Platform message dropped: no object named '" + target + "'");
                return;
            }
            go.SendMessage(method, message, SendMessageOptions.DontRequireReceiver);
        });
    }

    /// <summary>Answers one call. <paramref name="result"/> is the type the caller expects (void for none).</summary>
    protected abstract object? Invoke(string method, Type result, object[] args);

    private object? Dispatch(string method, Type result, object[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        args ??= [];
        foreach (var a in args)
            if (a is not (string or int))
                throw new ArgumentException("platform calls take text and integer arguments only, not " + (a?.GetType().Name ?? "null"), nameof(args));
        if (method == RegisterCallbackMethod && args.Length >= 1 && args[0] is string obj)
        {
            m_callbackObject = obj;
            if (args.Length >= 2 && args[1] is string m && m.Length > 0) m_callbackMethod = m;
        }
        return Invoke(method, result, args);
    }
}
