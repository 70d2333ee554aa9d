namespace Vorn.Platform.Input;

/// <summary>Hears everything that reaches the game, in the step where it takes effect (the engine's step count).</summary>
public interface IInputRecorder
{
    void Record(long step, in InputEvent input);
}
