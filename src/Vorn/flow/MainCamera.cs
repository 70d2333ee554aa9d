using Vorn.Platform;

namespace Vorn.Flow;

/// <summary>The main camera's animation controller.</summary>
public static class MainCamera
{
    /// <summary>A brief shake of the whole board; none with reduced motion.</summary>
    public static void Tilt()
    {
        if (!Motion.reduced)
        {
            Camera.main?.GetComponent<Animator>()?.SetTrigger("Tilt");
        }
    }
}
