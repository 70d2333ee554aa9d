namespace Vorn.Replay;

/// <summary>Which swipe controller the scene carries.</summary>
public enum ControllerKind
{
    /// <summary>Reads the touch late in the frame and releases in the next one.</summary>
    Standard,

    /// <summary>The earlier controller: reads and releases in the same per-frame step.</summary>
    Backup,
}
