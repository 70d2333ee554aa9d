namespace Vorn.Platform.Input;

/// <summary>
/// Supplies the game's input instead of the device (a replay): called at the start of every step with the step's
/// number, it reports through <see cref="Engine.Feed(in InputEvent)"/>. The device then only drives the host
/// (<see cref="Engine.HostInput"/>).
/// </summary>
public interface IInputFeed
{
    void BeforeStep(Engine engine, long step);
}
