using Vorn.Platform;

namespace Vorn.Flow;

/// <summary>The main camera's animation controller.</summary>
public static class MainCamera
{
    /// <summary>A brief shake of the whole board; none with reduced motion.</summary>
    public static void Tilt(Scene scene)
    {
        if (!Motion.IsReduced(scene.Engine.Prefs))
        {
            scene.MainCamera?.GetComponent<Animator>()?.SetTrigger("Tilt");
        }
    }
}
