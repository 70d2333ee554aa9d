namespace Vorn.Platform.Scenes;

/// <summary>A component that wants a call every frame after every per-frame call.</summary>
public interface ILateUpdate
{
    void LateUpdate();
}
