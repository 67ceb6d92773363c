namespace Lanternfolk.Engine.Input;

/// <summary>Fills the frame's input state at the frame's input step.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}
