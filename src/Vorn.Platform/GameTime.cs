namespace Vorn.Platform;

/// <summary>Time since start and the duration of the last frame, in seconds.</summary>
public sealed class GameTime
{
    /// <summary>Seconds since start at the beginning of this frame.</summary>
    public float time { get; private set; }

    /// <summary>Duration of the last frame in seconds.</summary>
    public float deltaTime { get; private set; }

    /// <summary>Frames stepped since start.</summary>
    public long frameCount { get; private set; }

    /// <summary>The frame rate the loop aims for.</summary>
    public int targetFrameRate { get; set; } = 60;

    internal void Advance(float dt)
    {
        deltaTime = dt;
        time += dt;
        frameCount++;
    }
}
