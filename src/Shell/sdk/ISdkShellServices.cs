namespace Lanternfolk.Shell.Sdk;

/// <summary>
/// What the SDK bridge needs of the rest of the shell, handed over by the shell runtime: the game
/// server connection, the restart sequence, the update telemetry, the exit dialog and quitting.
/// </summary>
public interface ISdkShellServices
{
    /// <summary>Closes the game server connection, if one is open.</summary>
    void CloseConnection();

    /// <summary>Starts the restart sequence: the scripts are torn down and the content update runs again.</summary>
    void RestartGame();

    /// <summary>The game server connection's last measured round trip, in milliseconds.</summary>
    int lastNetDelayMs { get; }

    /// <summary>Reports a numbered event to the update telemetry.</summary>
    void SubmitTelemetry(int eventId, string data);

    /// <summary>Opens the exit confirmation dialog under the 2D UI layer; null when it could not be made.</summary>
    GameObject? OpenExitDialog();

    /// <summary>Quits the application.</summary>
    void Quit();
}
