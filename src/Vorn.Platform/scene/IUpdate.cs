namespace Vorn.Platform.Scenes;

/// <summary>A component that wants a call every frame.</summary>
public interface IUpdate
{
    void Update();
}
